/*
 * Builds what a visitor uses to interact in the first scene: the list of interaction buttons, the
 * exhibit viewer, the dialogue box and the tutorial menu. Build needs the frame, runs one helper
 * for each piece and stores the result on the root. The helpers share a pattern: they create the
 * widgets, add the component that runs them and fill its fields. The viewer comes from
 * ViewerBuilder, which takes its sort order from here. Buttons, viewer and dialogue are
 * independent of each other, but all rely on the frame's widgets.
 */
using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Scenes.Main.Exhibits;

/// <summary>
/// Scene 1's interaction buttons, the exhibit viewer with its book and video panel, the dialogue box and
/// the tutorial menu.
/// </summary>
public static class ExhibitsBuilder
{
    /// <summary>
    /// Both orders are derived from the menus' order, which keeps the stack fixed: viewer lowest,
    /// dialogue one above it, menus above both.
    /// </summary>
    public const int ViewerOrder = FrameTheme.MenuOrder - 2;
    public const int DialogueOrder = FrameTheme.MenuOrder - 1;
    public const string TutorialMenuName = "Tutorial";

    public sealed record Parts(InteractManager Interact, ObjectDisplay Viewer, DialogueShow Dialogue, TutorialPanel Tutorial);

    /// <summary>
    /// Throws on a null context or when the root has no frame yet, before any object has been
    /// created.
    /// </summary>
    public static Parts Build(ClientContext context, MainSceneRoot root)
    {
        ArgumentNullException.ThrowIfNull(context);
        var frame = root.Frame ?? throw new InvalidOperationException("the frame is built first");
        var interact = BuildButtons(frame);
        var viewer = ViewerBuilder.Build(root.Scene, frame);
        // The port is appended here, so ServerAddress has to be a bare host without scheme or
        // port. The value ends in a slash, ready for a relative path.
        viewer.mediaBaseUrl = $"http://{context.ServerAddress}:{context.Ports.Http}/";
        var dialogue = BuildDialogue(root.Scene, frame.Widgets);
        var tutorial = BuildTutorial(frame);
        return root.Exhibits = new Parts(interact, viewer, dialogue, tutorial);
    }

    private static InteractManager BuildButtons(FrameObjects frame)
    {
        var ui = frame.Widgets;
        var panel = frame.InteractPanel.Transform;
        // Container for the live buttons, filling the interaction panel and stacking its children
        // from the lower right with gaps of 12. It starts inactive.
        var list = new SceneObject("ButtonList", panel);
        list.AddComponent<UIRect>().Stretch();
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = Alignment.LowerRight;

        list.SetActive(false);

        // The pattern for the buttons, kept inactive and beside the list rather than in it, so the
        // layout never reserves room for it.
        var template = ui.Button("InteractButton", panel, new Vector2(340, 96), "互动", primary: false);
        template.HighlightedColor = new Color(1f, 0.92f, 0.75f);
        // the list sizes its buttons: the caption alone would make them narrow
        var size = template.SceneObject.AddComponent<LayoutElement>();
        size.PreferredWidth = 340;
        size.PreferredHeight = 96;
        var caption = template.GetComponentInChildren<Label>()!;
        caption.SceneObject.Name = "text";
        // Anchored to the whole button, 100 narrower and shifted right by 40. On a button 340 wide
        // the caption runs from 90 to 330, which leaves the left end to the icon.
        caption.GetComponent<UIRect>()!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(-100, 0));
        var icon = UIBuild.Image("icon", template.Transform, new Vector2(64, 64), Color.White, FrameArt.Info());
        FrameWidgets.Place(icon, new Vector2(0, 0.5f), new Vector2(20, 0));
        // Neither the icon nor the selection marker takes pointer hits, so a click on them still
        // reaches the button.
        icon.RaycastTarget = false;
        template.SceneObject.SetActive(false);

        var marker = UIBuild.Image("Selection", panel, Vector2.Zero, FrameTheme.Accent, ui.Rounded);
        marker.RectTransform.Stretch(-6);
        marker.RaycastTarget = false;
        marker.Type = ImageType.Sliced;
        marker.SceneObject.SetActive(false);

        // The component goes on the panel, not on the list: the list starts inactive, and the
        // manager must not be switched off with it.
        var manager = frame.InteractPanel.AddComponent<InteractManager>();
        manager.buttonTemplate = template.SceneObject;
        manager.interactPanel = list.Transform;
        manager.buttonList = list;
        manager.selection = marker.SceneObject;
        return manager;
    }

    private static DialogueShow BuildDialogue(Platform.Scenes.Scene scene, FrameWidgets ui)
    {
        // The dialogue has a canvas of its own, outside the frame, because its sort order must lie
        // between the viewer and the menus.
        var canvasObject = new SceneObject("DialogueCanvas", scene);
        canvasObject.AddComponent<Canvas>().SortOrder = DialogueOrder;
        var box = ui.Panel("Dialogue", canvasObject.Transform, new Vector2(1500, 300));
        FrameWidgets.Place(box, new Vector2(0.5f, 0), new Vector2(0, 40));
        var portrait = UIBuild.Rect("Avatar", box.Transform, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        // The last argument replaces the size given at creation, so the portrait ends up 220
        // square, not 100.
        FrameWidgets.Place(portrait, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(220, 220));
        var name = ui.Text("NpcName", box.Transform, new Vector2(1180, 56), string.Empty, FrameTheme.TitleText, Alignment.MiddleLeft);
        FrameWidgets.Place(name, new Vector2(0, 1), new Vector2(280, -24));
        name.Color = FrameTheme.Accent;
        var content = ui.Text("Content", box.Transform, new Vector2(1180, 190), string.Empty, FrameTheme.BodyText, Alignment.UpperLeft);
        FrameWidgets.Place(content, new Vector2(0, 0), new Vector2(280, 24));
        // The box itself is the next button, so a click anywhere on its surface counts, not just
        // one on a small arrow.
        var next = box.SceneObject.AddComponent<Button>();
        var animator = box.SceneObject.AddComponent<Platform.Animation.Animator>();
        animator.Controller = PanelOpenController();
        var show = box.SceneObject.AddComponent<DialogueShow>();
        show.nextButton = next;
        show.avatarDisplay = portrait;
        show.npcName = name;
        show.content = content;
        show.tmpName = "讲解员";
        return show;
    }

    /// <summary>
    /// Two looping states follow one bool: true leads to "Open", false back to "Closed". Starting
    /// closed means the box waits until DialogueShow sets the parameter.
    /// </summary>
    private static Platform.Animation.AnimatorController PanelOpenController()
    {
        var c = new Platform.Animation.AnimatorController("DialoguePanel") { DefaultState = "Closed" };
        c.AddParameter(DialogueShow.PanelOpenParam, Platform.Animation.AnimatorParameterType.Bool);
        c.AddState("Closed", 1f, loop: true);
        c.AddState("Open", 1f, loop: true);
        c.AddTransition("Closed", "Open").When(DialogueShow.PanelOpenParam, Platform.Animation.ConditionMode.If);
        c.AddTransition("Open", "Closed").When(DialogueShow.PanelOpenParam, Platform.Animation.ConditionMode.IfNot);
        return c;
    }

    private static TutorialPanel BuildTutorial(FrameObjects frame)
    {
        var ui = frame.Widgets;
        var menu = ui.Panel(TutorialMenuName, frame.GameMenu, new Vector2(1200, 860));
        menu.SceneObject.SetActive(false);
        var display = UIBuild.Rect("Display", menu.Transform, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        FrameWidgets.Place(display, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(960, 480));
        var content = ui.Text("Caption", menu.Transform, new Vector2(1040, 150), string.Empty, FrameTheme.BodyText);
        FrameWidgets.Place(content, new Vector2(0.5f, 0), new Vector2(0, 150));
        // Added before the page buttons, whose click actions are methods of this component.
        var panel = menu.SceneObject.AddComponent<TutorialPanel>();
        var last = ui.Button("LastPage", menu.Transform, new Vector2(200, 80), "上一页", primary: false, panel.LastPage);
        FrameWidgets.Place(last, new Vector2(0, 0), new Vector2(40, 40));
        var next = ui.Button("NextPage", menu.Transform, new Vector2(200, 80), "下一页", primary: true, panel.NextPage);
        FrameWidgets.Place(next, new Vector2(1, 0), new Vector2(-40, 40));
        // The manager is looked up at the click, not during the build; if there is none by then,
        // the click does nothing.
        ui.CloseCross(menu.Transform, () => UIManager.instance?.CloseGameMenu());
        // Dots and pictures are added in the same pass, so index i means the same page in both
        // lists. The offsets (i - 1.5) × 40 give -60, -20, 20 and 60, a row centred on the menu.
        for (var i = 0; i < 4; i++)
        {
            var dot = UIBuild.Image("Dot" + i, menu.Transform, new Vector2(20, 20), Color.White, ui.SmallRounded);
            FrameWidgets.Place(dot, new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 40, 90));
            panel.pagedots.Add(dot);
            panel.pages.Add(TutorialPicture(i));
        }

        panel.display = display;
        panel.content = content;
        panel.nextPageButton = next;
        panel.lastPageButton = last;
        panel.activePageColor = FrameTheme.Accent;
        panel.normalPageColor = FrameTheme.TextDim;
        return panel;
    }

    /// <summary>A drawn page picture: a banded backdrop in the page's own hue.</summary>
    private static Texture TutorialPicture(int page)
    {
        const int w = 480, h = 240;
        var pixels = new byte[w * h * 4];
        // One hue for each page, so page must be 0 to 3; a fifth page needs a fifth entry here, or
        // the index throws.
        var hue = new[] { (60, 120, 200), (70, 160, 110), (200, 140, 60), (150, 80, 170) }[page];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // Squares of 40 pixels alternate between 0.6 and 1.0 of the hue, and the page
                // number shifts the pattern by one. On page 0 the square at the origin is (36, 72,
                // 120), while its neighbour at x = 40 has the full (60, 120, 200).
                var shade = 0.6f + 0.4f * ((x / 40 + y / 40 + page) % 2);
                pixels[i] = (byte)(hue.Item1 * shade);
                pixels[i + 1] = (byte)(hue.Item2 * shade);
                pixels[i + 2] = (byte)(hue.Item3 * shade);
                pixels[i + 3] = 255;
            }
        }

        return new Texture(w, h, pixels) { Name = "Tutorial" + page };
    }
}
