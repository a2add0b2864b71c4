/*
 * Assembles the courseware window of a meeting and wires it into the controller passed in, which
 * holds the state and handles the clicks. Build first makes the shared textures and hall objects
 * through BuildScreens, then the window with its media list, picture view and host buttons, and
 * last the opener and the seat components. The textures have to come first because the view reads
 * them from the controller. The window and the host buttons start hidden, and the returned Parts
 * expose the pieces to the caller.
 */
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The courseware view, its list and host buttons, the meeting screens, seats and the photo points.</summary>
public static class CoursewareBuilder
{
    public sealed record Parts(SceneObject Panel, Button Open, Button Confirm, Button Previous, Button Next, Button PlayPause, Button Photo);

    /// <summary>
    /// Takes the size of the controller's picture, so the view, its image and its video layer all
    /// have exactly the same size.
    /// </summary>
    public static readonly Vector2 ViewSize = new(MettingManager.PictureWidth, MettingManager.PictureHeight);

    public static Parts Build(ClientContext context, MettingManager controller, FrameObjects frame)
    {
        var ui = frame.Widgets;
        controller.mediaServiceHost = context.ServerAddress;
        // Must run before the view is made: it fills defaultScreen and videoTex, which the image
        // and the video layer take over below.
        BuildScreens(controller);

        var hud = frame.UIManager.playPanelRoot!.Transform;
        var panel = ui.Panel("MediaDisplayPanel", hud, new Vector2(1800, 960));
        FrameWidgets.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero);
        panel.SceneObject.SetActive(false);
        controller.mediaDisplayPanel = panel.SceneObject;
        ui.CloseCross(panel.Transform, () => panel.SceneObject.SetActive(false));

        var scroll = UIBuild.ScrollView("MediaList", panel.Transform, new Vector2(340, 768), spacing: 6);
        FrameWidgets.Place(scroll.GetComponent<UIRect>()!, new Vector2(0, 1), new Vector2(30, -60));
        controller.mediaList = scroll.Content!.Transform;
        // One button that stays inactive and is handed to the controller as the pattern for list
        // entries. It sits under the panel, not in the list content, so it takes no row there.
        var template = ui.Button("MediaSelectButton", panel.Transform, new Vector2(320, 64), string.Empty, primary: false);
        template.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        template.SceneObject.SetActive(false);
        controller.mediaSelectButton = template.SceneObject;

        var view = UIBuild.Rect("MediaView", panel.Transform, ViewSize);
        FrameWidgets.Place(view, new Vector2(1, 1), new Vector2(-30, -60));
        controller.mediaImageDisplay = UIBuild.Rect("MediaImage", view.Transform, ViewSize).SceneObject.AddComponent<RawImage>();
        controller.mediaImageDisplay.Texture = controller.defaultScreen;
        // Lies in the same parent as the picture and has its size, so it covers the picture once
        // activated. It starts hidden and shows videoTex, the texture BuildScreens also gives to
        // the video player.
        var video = UIBuild.Rect("MediaVideoDisplay", view.Transform, ViewSize).SceneObject.AddComponent<RawImage>();
        video.Texture = controller.videoTex;
        video.SceneObject.SetActive(false);
        controller.mediaVideoDisplay = video.SceneObject;
        // A loading label the controller already has is kept; a new one is made only when the
        // field is null.
        controller.loadingText ??= ui.Text("LoadingText", view.Transform, new Vector2(600, 60), string.Empty, FrameTheme.BodyText);

        controller.currentMediaPageInfo = ui.Text("PageInfo", panel.Transform, new Vector2(200, 60), string.Empty, FrameTheme.BodyText);
        FrameWidgets.Place(controller.currentMediaPageInfo, new Vector2(1, 0), new Vector2(-130, 60));
        var host = UIBuild.Rect("HostButtons", panel.Transform, new Vector2(1100, 80)).SceneObject;
        FrameWidgets.Place(host.GetComponent<UIRect>()!, new Vector2(1, 0), new Vector2(-30 - 550, 60));
        // Registered as host-only and hidden at once, so a participant sees no host controls until
        // something activates the group.
        controller.hostOnly.Add(host);
        host.SetActive(false);
        // Running offset shared with HostButton, so the order of the calls below is the order on
        // screen. With a step of 220 the five buttons land at 100, 320, 540, 760 and 980, each 200
        // wide with a gap of 20, inside the group's 1100.
        float x = 0;
        Button HostButton(string name, string caption, Action click)
        {
            // Only the button named "Confirm" gets the primary look; renaming it would change its
            // style.
            var button = ui.Button(name, host.Transform, new Vector2(200, 72), caption, primary: name == "Confirm", click);
            FrameWidgets.Place(button, new Vector2(0, 0.5f), new Vector2(x + 100, 0));
            x += 220;
            return button;
        }

        var confirm = HostButton("Confirm", "确认", controller.ConfrimMidiaSelect);
        var previous = HostButton("Previous", "上一页", controller.LastMediaPage);
        var next = HostButton("Next", "下一页", controller.NextMediaPage);
        var playPause = HostButton("PlayPause", "播放/暂停", controller.PauseAndPlayMedia);
        var photo = HostButton("Photo", "合照", controller.StartTakePic);

        // The opener lives under the controller's own panel root, outside the window it opens, so
        // it remains reachable while that window is hidden. The button receives no click action
        // here; the component is added to its parent afterwards.
        var opener = UIBuild.Rect("OpenMettingMediaDisplay", controller.panelRoot!.Transform, new Vector2(120, 64)).SceneObject;
        FrameWidgets.Place(opener.GetComponent<UIRect>()!, new Vector2(0, 0), new Vector2(290, 49));
        var open = ui.Button("OpenMedia", opener.Transform, new Vector2(120, 64), "课件", primary: false);
        opener.AddComponent<OpenMettingMediaDisplay>();

        var seats = controller.SceneObject;
        controller.chairs = seats.AddComponent<ChairManager>();
        controller.picPos = seats.AddComponent<PicPosManager>();
        return new Parts(panel.SceneObject, open, confirm, previous, next, playPause, photo);
    }

    /// <summary>
    /// Fills in whatever the controller lacks: textures it already holds are kept, and the video
    /// player and the large scene are each skipped when absent.
    /// </summary>
    private static void BuildScreens(MettingManager controller)
    {
        controller.defaultScreen ??= DefaultScreen();
        controller.videoTex ??= new Texture(16, 9) { Name = "videoTex" };
        if (controller.mediaVideo is { } player)
            player.Texture = controller.videoTex;

        // The group photo hides the large hall's parent: a group of its own, not the controller.
        if (controller.largeScene is { } large)
        {
            // Takes over the large scene's former parent, or the controller when it had none. The
            // parent is read before the move on the next line; read afterwards, it would be the
            // hall itself.
            var hall = new SceneObject("MettingHall", large.Transform.Parent ?? controller.Transform);
            large.Transform.SetParent(hall.Transform, false);
            // the hall has no screen object of its own yet: the picture is kept, not drawn
            var screen = Screen("MettingMediaLarge", large.Transform);
            screen.Enabled = false;
            controller.mettingMediaLarge = screen;
            controller.l_MettingMediaPic = new SceneObject("L_MettingMediaPic", large.Transform);
            controller.l_MettingMediaVideo = new SceneObject("L_MettingMediaVideo", large.Transform);
        }

    }

    private static MeshRenderer Screen(string name, Transform parent)
    {
        var screen = MeshRenderer.CreatePrimitive(PrimitiveKind.Quad, name, parent);
        screen.Material = new Material(Color.White, lit: false);
        // The quad becomes about 5.33 by 3 units, a ratio of 16:9.
        screen.Transform.LocalScale = new Vector3(16f / 3, 3f, 1);
        return screen;
    }

    /// <summary>The picture the screens show before any courseware: a dark slate.</summary>
    private static Texture DefaultScreen()
    {
        const int w = 64, h = 36;
        // Four bytes per pixel, so 64 × 36 pixels need 9216 bytes. The alpha of 255 makes the
        // slate fully opaque.
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = ((byte)38, (byte)44, (byte)58, (byte)255);
        return new Texture(w, h, pixels) { Name = "defaultScreen" };
    }
}
