using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>A title and a text with nothing to answer.</summary>
public sealed class InfoWindow : Behaviour
{
    public static InfoWindow? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenInfoWindow(string title, string content) => NotBuilt.Yet("InfoWindow.OpenInfoWindow");

    public void CloseInfoWindow() => NotBuilt.Yet("InfoWindow.CloseInfoWindow");
}
