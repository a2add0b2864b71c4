using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>
/// An opaque cover under the whole interface while no content scene is loaded, so the player and the
/// managers' objects never show against an empty world.
/// </summary>
public sealed class SceneBackdrop : Behaviour
{
    public const int SortOrder = -1000;

    /// <summary>The full-screen picture that is shown or hidden; this behaviour's own object stays active.</summary>
    public SceneObject Cover { get; private set; } = null!;

    public bool IsShown => Cover.ActiveSelf;

    internal static SceneBackdrop Create(Scene scene, Color color)
    {
        var obj = new SceneObject("Backdrop", scene);
        obj.SetActive(false); // the cover must be set before the behaviour is enabled
        obj.AddComponent<Canvas>().SortOrder = SortOrder;
        var cover = new SceneObject("Cover", obj.Transform);
        cover.AddComponent<UIRect>().Stretch();
        var image = cover.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        var backdrop = obj.AddComponent<SceneBackdrop>();
        backdrop.Cover = cover;
        obj.SetActive(true);
        return backdrop;
    }

    private SceneDirector Scenes => Engine.Scenes;

    protected override void OnEnable()
    {
        Scenes.SceneLoaded += OnSceneLoaded;
        Scenes.SceneUnloaded += OnSceneUnloaded;
        Cover.SetActive(!Scenes.LoadedScenes.Any(IsContentScene));
    }

    protected override void OnDisable()
    {
        Scenes.SceneLoaded -= OnSceneLoaded;
        Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (IsContentScene(scene))
            Cover.SetActive(false);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (!Scenes.LoadedScenes.Any(s => !ReferenceEquals(s, scene) && IsContentScene(s)))
            Cover.SetActive(true);
    }

    // Content scenes come from packages: no build index, but a path inside their package.
    private bool IsContentScene(Scene scene) =>
        scene.IsLoaded && scene.BuildIndex < 0 && scene.Path.Length > 0 && !ReferenceEquals(scene, Scenes.KeptScene);
}
