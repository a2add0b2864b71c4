using System.Collections;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Player;

/// <summary>
/// Keeps the avatar templates (index = wire avatar id - 1), makes the local avatar from the chosen one,
/// shows its pictures and announces every change one frame after the new avatar is in place.
/// </summary>
public sealed class AvatarController : Behaviour
{
    private const int NoLoad = int.MinValue;

    public static AvatarController? instance;

    public List<AvatarDescriptor> avatars = new();
    public RawImage? userAvatarDisplay;
    public RawImage? userAvatarInfoDisplay;
    public RawImage? userAvatarLargeDisplay;
    public List<Texture> avatarImages = new();
    public List<Texture> avatarLargeImages = new();

    [NotCopied] private int currentAvatarId = -1;
    [NotCopied] private AvatarDescriptor? currentAvatar;
    [NotCopied] private int _loading = NoLoad;

    /// <summary>Raised one frame after a new local avatar is in place, before <see cref="CurrentAvatarId"/> moves to it.</summary>
    public static event Action? OnAvatarChanged;

    public static int CurrentAvatarId => instance.IsAlive() ? instance.currentAvatarId : -1;

    public static AvatarDescriptor? CurrentAvatar =>
        instance.IsAlive() && instance.currentAvatar.IsAlive() ? instance.currentAvatar : null;

    /// <summary>Starts the load of template <paramref name="index"/> (0-based).</summary>
    public static void LoadAvatar(int index)
    {
        if (instance.IsAlive())
            instance.Load(index);
        else
            Log.Warning($"LoadAvatar({index}) without an avatar controller");
    }

    protected override void Awake() => instance = this;

    // a load cut off with the object (its routine ends) must not block a later load of the same avatar
    protected override void OnDisable() => _loading = NoLoad;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private void Load(int index)
    {
        if (index < 0 || index >= avatars.Count || !avatars[index].IsAlive())
        {
            Log.Warning($"Avatar {index} is not among the {avatars.Count} templates; the current avatar stays");
            return;
        }

        // two replies in one frame ask for the same avatar before the id has moved
        if (index == _loading)
            return;
        StartRoutine(LoadRoutine(index));
    }

    private IEnumerator LoadRoutine(int index)
    {
        _loading = index;
        if (currentAvatar.IsAlive())
            DestroyImmediate(currentAvatar.SceneObject);
        var avatar = Instantiate(avatars[index], Transform);
        avatar.SceneObject.SetActive(true);
        currentAvatar = avatar;
        PutOnOwnLayer(avatar.Transform);
        var tpView = PlayerController.instance is not { } player || player.tpView;
        avatar.avatarAnimator?.SetBool(AvatarParameters.ThirdPerson, tpView);
        Show(userAvatarDisplay, avatarImages, index);
        Show(userAvatarInfoDisplay, avatarImages, index);
        Show(userAvatarLargeDisplay, avatarLargeImages, index);
        yield return null;
        OnAvatarChanged?.Invoke();
        currentAvatarId = index;
        if (_loading == index)
            _loading = NoLoad;
    }

    /// <summary>Every part below the avatar, at any depth, so the first-person camera leaves the whole body out.</summary>
    private static void PutOnOwnLayer(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.Layer = SceneConstants.OwnAvatarLayer;
            PutOnOwnLayer(child);
        }
    }

    private static void Show(RawImage? display, List<Texture> pictures, int index)
    {
        if (display.IsAlive() && index < pictures.Count)
            display.Texture = pictures[index];
    }
}
