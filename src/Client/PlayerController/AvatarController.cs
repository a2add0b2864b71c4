#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Player;

/// <summary>The local avatar, loaded from its template.</summary>
public sealed class AvatarController : Behaviour
{
    public static AvatarController? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The avatar templates, indexed by wire id - 1.</summary>
    public List<SceneObject> avatars = new();

    private int currentAvatarId;
    private SceneObject? currentAvatar;

    public static event Action? OnAvatarChanged;

    public static int CurrentAvatarId => instance?.currentAvatarId ?? 0;

    public static SceneObject? CurrentAvatar => instance?.currentAvatar;

    public static void LoadAvatar(int index) => NotBuilt.Yet("AvatarController.LoadAvatar");
}
