/*
 * Builds the exhibit viewer in two halves joined by a texture: a stage far below the world, where
 * a camera films the model or the book, and a canvas that shows the camera's picture under the
 * text, controls and video panel. ObjectDisplay runs both halves. Build creates it midway, because
 * the buttons need its methods, and fills its fields at the end, when every piece exists.
 * BuildTextWindow and BuildVideoPanel make the larger groups and return their parts for that step.
 * The whole interface hangs under one root object that starts hidden.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Scenes.Main.Exhibits;

/// <summary>
/// The exhibit viewer: a full-screen canvas over the world with the 3D view (its own camera on the
/// exhibit layer, drawn into a picture), the text window, the controls and the video panel.
/// </summary>
public static class ViewerBuilder
{
    /// <summary>Far below every content scene, so the view camera sees nothing but its exhibit.</summary>
    public static readonly Vector3 StagePosition = new(0, -2000, 0);

    /// <summary>
    /// Expects a frame with its widgets and both joysticks in place. Returns the display with its
    /// references set and the viewer closed.
    /// </summary>
    public static ObjectDisplay Build(Scene scene, FrameObjects frame)
    {
        var ui = frame.Widgets;
        var stage = new SceneObject("ExhibitStage", scene);
        stage.Transform.Position = StagePosition;
        var camObject = new SceneObject("ViewCamera", stage.Transform);
        var viewCamera = camObject.AddComponent<Camera>();
        // The mask is a single bit, so the camera draws the exhibit layer and nothing else.
        // Anything put on the stage without that layer stays invisible.
        viewCamera.CullingMask = 1 << SceneConstants.ExhibitLayer;
        viewCamera.ClearMode = CameraClearMode.SolidColor;
        viewCamera.BackgroundColor = new Color(0.06f, 0.07f, 0.09f);
        // The camera draws into this texture instead of the screen; the View3D image below shows
        // the same object. Replacing one without the other would freeze the view.
        viewCamera.TargetTexture = new Texture(1280, 720) { Name = "ExhibitView" };
        viewCamera.Depth = -10;
        viewCamera.NearClipPlane = 0.05f;
        var light = new SceneObject("ExhibitLight", camObject.Transform).AddComponent<Light>();
        light.Transform.LocalRotation = Rotations.FromEuler(30, -30, 0);
        // Exhibits hang two units in front of the camera and are its children, as are the light
        // and the book, so moving the camera does not change the view of them.
        var holder = new SceneObject("TargetObj", camObject.Transform).Transform;
        holder.LocalPosition = new Vector3(0, 0, 2);
        holder.SceneObject.SetActive(false);
        var book = BookModel.Create(camObject.Transform);
        book.Book.SetActive(false);

        var canvasObject = new SceneObject("ExhibitViewer", scene);
        canvasObject.AddComponent<Canvas>().SortOrder = ExhibitsBuilder.ViewerOrder;
        // Parent of everything visible in the viewer; this one object is what ObjectDisplay
        // receives to switch the viewer on and off. Its opaque colour hides the world behind it.
        var root = UIBuild.Image("SystemToggle", canvasObject.Transform, Vector2.Zero, new Color(0.04f, 0.05f, 0.07f, 1f));
        root.RectTransform.Stretch();
        var view = UIBuild.Rect("View3D", root.Transform, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        view.RectTransform.Stretch();
        view.Texture = viewCamera.TargetTexture;
        view.RaycastTarget = false;
        var drag = root.SceneObject.AddComponent<ViewerDragArea>();

        // left of the text window, so the picture is never under it
        var pictureArea = UIBuild.Rect("PictureArea", root.Transform, Vector2.Zero);
        // Stretched over the root, then narrowed by 720 and moved left by 340, which leaves
        // margins of 20 on the left and 700 on the right. The text window takes up 620 plus its
        // offset of 40, that is 660, so 40 stay free between the two.
        pictureArea.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-340, 0), new Vector2(-720, -80));
        pictureArea.SceneObject.AddComponent<RectClip>();
        var picture = UIBuild.Rect("Picture", pictureArea.Transform, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        // Picture, watermark and 3D view ignore the pointer, so drags go on to the surfaces that
        // handle them.
        picture.RaycastTarget = false;
        var watermark = ui.Text("WaterMark", pictureArea.Transform, new Vector2(600, 60), "仅供展示 请勿翻拍", FrameTheme.BodyText);
        watermark.Color = new Color(1, 1, 1, 0.35f);
        watermark.RaycastTarget = false;
        FrameWidgets.Place(watermark, new Vector2(0.5f, 0.5f), new Vector2(0, -120));

        // Covers the whole viewer to catch page swipes. It is created before the text window and
        // the buttons, so these come later among the siblings and lie on top of it.
        var swipe = UIBuild.Rect("BookSwipe", root.Transform, Vector2.Zero);
        swipe.Stretch();
        var swipeHit = swipe.SceneObject.AddComponent<Image>();
        // The image gives the swipe area something to be hit on, while an alpha of 0.001 keeps it
        // invisible to the eye.
        swipeHit.Color = new Color(0, 0, 0, 0.001f);
        var slide = swipe.SceneObject.AddComponent<BookSlideButton>();

        var (textWindow, title, subtitle, body) = BuildTextWindow(ui, root.Transform);
        // Sits on the canvas object rather than on the root, so hiding the root does not switch
        // the display off. It must exist before the buttons, which bind its methods.
        var display = canvasObject.AddComponent<ObjectDisplay>();
        var openBook = ui.Button("OpenBook", root.Transform, new Vector2(240, 84), "翻开", primary: true, display.OpenBook);
        FrameWidgets.Place(openBook, new Vector2(0.35f, 0), new Vector2(0, 40));
        // Groups the two page buttons so that they can be shown and hidden together. Hidden at
        // first, unlike the open button.
        var operate = UIBuild.Rect("BookOperate", root.Transform, new Vector2(800, 100));
        FrameWidgets.Place(operate, new Vector2(0.5f, 0), new Vector2(0, 30));
        var prev = ui.Button("Prevpage", operate.Transform, new Vector2(220, 84), "上一页", primary: false, display.Prevpage);
        FrameWidgets.Place(prev, new Vector2(0, 0.5f), Vector2.Zero);
        var next = ui.Button("Nextpage", operate.Transform, new Vector2(220, 84), "下一页", primary: false, display.Nextpage);
        FrameWidgets.Place(next, new Vector2(1, 0.5f), Vector2.Zero);
        operate.SceneObject.SetActive(false);
        var videoButton = ui.Button("VideoButton", root.Transform, new Vector2(240, 84), "播放视频", primary: true, display.PlayCurrentVideo);
        FrameWidgets.Place(videoButton, new Vector2(1, 0), new Vector2(-40, 40));
        // Cannot be clicked until something enables it, since no exhibit and so no video has been
        // chosen yet.
        videoButton.Interactable = false;
        // top left: the settings gear holds the top right corner above every canvas of the scene
        var close = ui.CloseCross(root.Transform, display.DisableDisplay);
        close.GetComponent<UIRect>()!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(96, 96));

        // Made after the other controls so that the full-screen panel covers them. The stage is
        // passed as the player's home because it stays active while the panel is hidden.
        var video = BuildVideoPanel(ui, root.Transform, stage.Transform, display);
        root.SceneObject.SetActive(false);
        // Both helpers were created before the display or apart from it, so their way back to it
        // is set here: the swipe area and the book's animation events.
        slide.display = display;
        book.Events.display = display;

        display.viewCam = camObject.Transform;
        // The search includes inactive objects, so the look surface is found even while the
        // joystick is switched off.
        display.screenTouch = frame.LookJoystick.GetComponentInChildren<Player.ScreenTouch>(true);
        display.joystick = frame.MoveJoystick;
        display.systemToggle = root.SceneObject;
        display.videoButton = videoButton;
        display.textWindow = textWindow;
        display.titleContent = title;
        display.subtitleContent = subtitle;
        display.textContent = body;
        display.targetObj = holder;
        display.imagedisplay = picture;
        display.waterMarkObj = watermark.SceneObject;
        display.bookObj = book.Book;
        display.bookCoverMat = book.Cover;
        display.leftPageMat = book.Left;
        display.rightPageMat = book.Right;
        // The turning page's front goes to the dynamic left material and its back to the dynamic
        // right one. Swapping the two would put the pictures on the wrong sides during a turn.
        display.dynamicLeftPageMat = book.TurnFront;
        display.dynamicRightPageMat = book.TurnBack;
        display.bookOperate = operate.SceneObject;
        display.openBookButton = openBook.SceneObject;
        display.emptyPage = EmptyPage();
        display.dragArea = drag;
        display.videoComponent = video.Panel;
        display.panelVisual = video.Bar;
        display.videoPlayer = video.Player;
        // The same texture object that the player writes into and the video surface shows.
        display.videoTexture = video.Player.Texture;
        display.playButton = video.Play;
        display.pauseButton = video.Pause;
        display.progressSlider = video.Slider;
        display.timeInfo = video.Time;
        return display;
    }

    /// <summary>
    /// Makes the scrolling window with title, subtitle and body stacked in its content, and returns
    /// the labels for the display to fill.
    /// </summary>
    private static (ScrollArea Window, Label Title, Label Subtitle, Label Body) BuildTextWindow(FrameWidgets ui, Transform parent)
    {
        var scroll = UIBuild.ScrollView("TextWindow", parent, new Vector2(620, 760), spacing: 12);
        FrameWidgets.Place(scroll.GetComponent<UIRect>()!, new Vector2(1, 0.5f), new Vector2(-40, 40));
        // Background and layout are adjusted when the scroll view has them and are skipped
        // otherwise.
        if (scroll.GetComponent<Image>() is { } background)
            background.Color = FrameTheme.Panel;
        var content = scroll.Content!.Transform;
        // A padding of 28 on each side leaves 564 of the window's 620, enough for the labels' 560.
        if (content.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout)
            layout.Padding = new Padding(28, 28, 28, 28);
        var title = ui.Text("Title", content, new Vector2(560, 56), string.Empty, FrameTheme.TitleText, Alignment.UpperLeft);
        title.Color = FrameTheme.Accent;
        var subtitle = ui.Text("Subtitle", content, new Vector2(560, 40), string.Empty, FrameTheme.SmallText, Alignment.UpperLeft);
        subtitle.Color = FrameTheme.TextDim;
        var body = ui.Text("Body", content, new Vector2(560, 200), string.Empty, FrameTheme.BodyText, Alignment.UpperLeft);
        // Each label's height follows its text, so the 200 given to the body is just a starting
        // value and long texts make the content scroll.
        foreach (var label in new[] { title, subtitle, body })
            label.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (scroll, title, subtitle, body);
    }

    /// <summary>
    /// What Build passes on to the display. Play and Pause are scene objects, not buttons, so they
    /// can be shown and hidden.
    /// </summary>
    private sealed record VideoParts(SceneObject Panel, UIRect Bar, VideoPlayer Player, SceneObject Play, SceneObject Pause, Slider Slider, Label Time);

    /// <summary>
    /// Builds the full-screen video panel with its control bar. The handlers all belong to the
    /// display, which must therefore be created first; playerHome is where the player object lives.
    /// </summary>
    private static VideoParts BuildVideoPanel(FrameWidgets ui, Transform parent, Transform playerHome, ObjectDisplay display)
    {
        var panel = UIBuild.Image("VideoComponent", parent, Vector2.Zero, Color.Black);
        panel.RectTransform.Stretch();
        var surface = UIBuild.Rect("VideoSurface", panel.Transform, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        surface.RectTransform.Stretch(0);
        // One texture links the two: the player draws into it and the surface displays it.
        surface.Texture = new Texture(1280, 720) { Name = "ExhibitVideo" };
        // the player is shared with the meetings' courseware: it lives where it plays while the panel is closed
        var player = new SceneObject("ExhibitVideoPlayer", playerHome).AddComponent<VideoPlayer>();
        player.Texture = surface.Texture;
        // The whole picture acts as a button, so a tap on it shows or hides the control bar.
        var tap = surface.SceneObject.AddComponent<Button>();
        tap.OnClick.AddListener(display.ToggleVideoControlVisualable);

        var clip = UIBuild.Rect("BarClip", panel.Transform, new Vector2(0, 160));
        // A strip along the bottom edge, as wide as the panel and 160 high; the bar fills it and
        // has its position relative to it.
        clip.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 160));
        var bar = UIBuild.Image("PanelVisual", clip.Transform, Vector2.Zero, new Color(0, 0, 0, 0.7f));
        bar.RectTransform.Stretch();
        var play = ui.Button("Play", bar.Transform, new Vector2(140, 80), "播放", primary: true, display.PlayPauseVideo);
        FrameWidgets.Place(play, new Vector2(0, 0.5f), new Vector2(30, 0));
        // Play and Pause share one spot and one handler, so the display can swap them there
        // without moving anything.
        var pause = ui.Button("Pause", bar.Transform, new Vector2(140, 80), "暂停", primary: false, display.PlayPauseVideo);
        FrameWidgets.Place(pause, new Vector2(0, 0.5f), new Vector2(30, 0));
        var slider = UIBuild.Slider("Progress", bar.Transform, new Vector2(1100, 40));
        FrameWidgets.Place(slider, new Vector2(0.5f, 0.5f), new Vector2(-40, 0));
        slider.OnValueChanged.AddListener(display.VideoSeekTo);
        // The starting text comes from the display's own formatter, so it has the same form as the
        // times shown later.
        var time = ui.Text("TimeInfo", bar.Transform, new Vector2(320, 60), ObjectDisplay.FormatTime(0, 0), FrameTheme.BodyText);
        FrameWidgets.Place(time, new Vector2(1, 0.5f), new Vector2(-200, 0));
        var close = ui.CloseCross(panel.Transform, display.ExitVideo);
        close.GetComponent<UIRect>()!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(96, 96));
        // Hidden last, so the viewer opens without the video panel. The player is not affected,
        // because it is no child of the panel.
        panel.SceneObject.SetActive(false);
        return new VideoParts(panel.SceneObject, bar.RectTransform, player, play.SceneObject, pause.SceneObject, slider, time);
    }

    /// <summary>
    /// Plain picture for a book page without content: 64 × 90 opaque pixels of a warm light tone.
    /// </summary>
    private static Texture EmptyPage()
    {
        const int w = 64, h = 90;
        var pixels = new byte[w * h * 4];
        // Steps by four because each pixel takes four bytes; the buffer holds 64 × 90 × 4 = 23040
        // of them.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 236;
            pixels[i + 1] = 230;
            pixels[i + 2] = 214;
            pixels[i + 3] = 255;
        }

        return new Texture(w, h, pixels) { Name = "EmptyPage" };
    }
}
