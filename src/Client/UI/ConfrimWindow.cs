using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>The yes/no window; whoever is subscribed when a button is pressed gets the answer.</summary>
public sealed class ConfrimWindow : Behaviour
{
    public static ConfrimWindow? instance;

    public static event Action<bool>? OnConfrimWindowOperated;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenConfrimWindow(string text) => NotBuilt.Yet("ConfrimWindow.OpenConfrimWindow");

    public void CancleWindow() => NotBuilt.Yet("ConfrimWindow.CancleWindow");

    internal static void Raise(bool confirm) => OnConfrimWindowOperated?.Invoke(confirm);
}
