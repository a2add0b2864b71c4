using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>Toasts and the busy overlay of the main scene.</summary>
public sealed class MessageShow : Behaviour
{
    public static MessageShow? instance;

    public SceneObject? loadingObject;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void ShowText(string content, MessageIcon icon = MessageIcon.Empty) => NotBuilt.Yet("MessageShow.ShowText");

    /// <summary>The busy overlay; the caller shows or hides it.</summary>
    public static SceneObject? Loading => NotBuilt.Yet("MessageShow.Loading", instance?.loadingObject);

    public void DisableLoading() => NotBuilt.Yet("MessageShow.DisableLoading");
}
