/*
 * Builds the start-up screen in code and returns the AssetPreload component that drives it. Build
 * lays out the canvas with the title, status line, progress bar, received line and version line,
 * and stores on the component the widgets it has to update. BuildWindow then adds the yes/no
 * window to the same canvas and stores its text, buttons and root object. The component sits on
 * its own object, which is switched on last, after both methods have filled in its fields.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes;

/// <summary>
/// Scene 0, the start-up scene: the content update with its own small screen (version line, status line,
/// progress bar and one yes/no window).
/// </summary>
public static class StartScene
{
    public const int BuildIndex = 0;

    public const string Name = "Start";

    private static readonly Color Dim = new(0.6f, 0.62f, 0.7f);
    private static readonly Color Soft = new(0.85f, 0.87f, 0.92f);

    public static AssetPreload Build(ClientContext context, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(context);
        SceneCameras.CreateMain(scene);
        var canvas = new SceneObject("Start Canvas").AddComponent<Canvas>();
        var background = new SceneObject("Background", canvas.Transform);
        background.AddComponent<UIRect>().Stretch();
        background.AddComponent<Image>().Color = SceneCameras.Backdrop;
        Place(UIBuild.Label("Title", canvas.Transform, Vector2.Zero, "TeloVarin", 72), new Vector2(0, 140), new Vector2(1200, 110)).Color = Color.White;

        // The component's object stays off until every field is set, so it wakes with them.
        var holder = new SceneObject("AssetPreload");
        holder.SetActive(false);
        var preload = holder.AddComponent<AssetPreload>();
        preload.context = context;
        preload.testVersion = context.TestSwitch;
        preload.stateDisplay = Place(UIBuild.Label("State", canvas.Transform, Vector2.Zero, string.Empty, 36), new Vector2(0, 0), new Vector2(1400, 60));
        preload.stateDisplay.Color = Soft;

        var bar = UIBuild.Image("Progress Back", canvas.Transform, Vector2.Zero, new Color(0.1f, 0.12f, 0.18f));
        bar.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1000, 24));
        var fill = UIBuild.Image("Progress", bar.Transform, Vector2.Zero, new Color(0.85f, 0.25f, 0.2f));
        // The fill covers the whole bar and is revealed from one side by FillAmount: the bar is
        // 1000 wide, so an amount of 0.25 shows 250 of it. It starts at 0, an empty bar.
        fill.RectTransform.Stretch();
        (fill.Type, fill.FillMethod, fill.FillAmount) = (ImageType.Filled, FillMethod.Horizontal, 0f);
        preload.loadingProgress = fill;
        preload.receivedDisplay = Place(UIBuild.Label("Received", canvas.Transform, Vector2.Zero, string.Empty, 26), new Vector2(0, -130), new Vector2(600, 40));
        preload.receivedDisplay.Color = Dim;
        // Hidden until something switches its object on; the label itself is already placed and
        // stored.
        preload.receivedDisplay.SceneObject.SetActive(false);

        var version = UIBuild.Label("Version", canvas.Transform, Vector2.Zero, string.Empty, 28, Alignment.LowerRight);
        // Anchors and pivot all sit in the lower right corner, so the offset of -30, 20 moves the
        // line inward from that corner at any screen size.
        version.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 20), new Vector2(900, 50));
        version.Color = Dim;
        preload.versionInfo = version;

        // Has to run before the holder is switched on, because it sets fields of the same
        // component.
        BuildWindow(canvas, preload);
        holder.SetActive(true);
        return preload;
    }

    private static void BuildWindow(Canvas canvas, AssetPreload preload)
    {
        var shade = new SceneObject("ConfrimWindow", canvas.Transform);
        shade.AddComponent<UIRect>().Stretch();
        shade.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var panel = UIBuild.Image("Panel", shade.Transform, new Vector2(900, 420), new Color(0.16f, 0.18f, 0.25f));
        var text = UIBuild.Label("Text", panel.Transform, Vector2.Zero, string.Empty, 36);
        // Anchored across the panel's top edge, so the width is relative: -80 on a panel 900 wide
        // leaves 820, which is 40 of margin on either side.
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(-80, 200));
        text.Color = Color.White;
        preload.windowText = text;
        preload.confrimButton = WindowButton(panel.Transform, "Confrim", "确定", 190, new Color(0.75f, 0.2f, 0.16f));
        preload.cancleButton = WindowButton(panel.Transform, "Cancle", "取消", -190, new Color(0.32f, 0.34f, 0.42f));
        // Built in full but left hidden; the component gets the shade, so switching that one
        // object shows or hides the dimming, the panel and both buttons together.
        shade.SetActive(false);
        preload.confrimWindow = shade;
    }

    /// <summary>
    /// Places a button on the panel's bottom edge, with x measured from the middle. At 190 and -190
    /// with a width of 300 the two cover 40 to 340 and -340 to -40, leaving a gap of 80 between
    /// them inside the 900 wide panel.
    /// </summary>
    private static Button WindowButton(Transform panel, string name, string caption, float x, Color color)
    {
        var button = UIBuild.Button(name, panel, new Vector2(300, 90), caption, fontSize: 34);
        button.GetComponent<Image>()!.Color = color;
        button.GetComponentInChildren<Label>()!.Color = Color.White;
        button.GetComponent<UIRect>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 50), new Vector2(300, 90));
        return button;
    }

    /// <summary>
    /// Centres a label on the canvas and replaces the zero vector it was created with. It stops
    /// being a raycast target, so plain text does not catch clicks.
    /// </summary>
    private static Label Place(Label label, Vector2 position, Vector2 size)
    {
        label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        label.RaycastTarget = false;
        return label;
    }
}
