/*
 * Builds photo mode around one ScreenshotManager: objects are created here, stored in its fields,
 * and their buttons call its methods. Build makes the manager inactive, then the shooting
 * controls, the full-size view and the album, and activates the manager only when all are
 * connected. The album shares the profile menu with the profile page, so the menu is found or made
 * first and its objects are split into picture and profile sets. Saving, sharing and deleting run
 * through the same manager methods from both the full-size view and the album. The frame must have
 * been built beforehand.
 */
using System.Numerics;
using TeloVarin.Client.Photo;
using TeloVarin.Client.Player;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>
/// Photo mode's panels on a canvas of their own (above the menus, so the full-size view also covers the
/// album, and outside the interface object, which a capture hides), and the album in the "Profile" menu.
/// </summary>
public static class PhotoBuilder
{
    /// <summary>
    /// Five above the menus' order; lowering it to the menus' level or below would let an open
    /// album cover the full-size view.
    /// </summary>
    public const int CanvasOrder = FrameTheme.MenuOrder + 5;
    /// <summary>
    /// One slot for each picture the manager may hold, so raising PicLimit also enlarges the grid.
    /// </summary>
    public const int SlotCount = ScreenshotManager.PicLimit;
    public const int GridColumns = 12;
    public const float SlotSize = 80;
    public const string WatermarkText = "TeloVarin";

    /// <summary>
    /// The buttons a caller may want to press or watch. The second Shutter and Exit of the
    /// group-photo controls and the Reset button are not among them.
    /// </summary>
    public sealed record Parts(
        ScreenshotManager Manager,
        Button Shutter,
        Button Exit,
        Button Close,
        Button Save,
        Button Share,
        Button Delete,
        Button PicsTab,
        Button ProfileTab,
        Toggle MultiSelect,
        Button MultiSave,
        Button MultiShare,
        Button MultiDelete);

    /// <summary>
    /// Throws if the frame is missing. The folder argument is optional and takes precedence over
    /// the directory in the context.
    /// </summary>
    public static Parts Build(ClientContext context, MainSceneRoot root, PhotoFolder? folder = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        var frame = root.Frame ?? throw new InvalidOperationException("the frame is built first");
        var ui = frame.Widgets;
        var managerObject = new SceneObject(nameof(ScreenshotManager), root.Scene);
        // Inactive until the end of Build, so the manager does not become active before its fields
        // are set. Its methods can already be attached to buttons meanwhile.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ScreenshotManager>();
        // Three choices in order: the folder passed in, then the context's directory if there is
        // one, then the current user's folder.
        manager.folder = folder ?? (context.PhotoDirectory is { } directory ? new PhotoFolder(directory) : PhotoFolder.ForThisUser());
        manager.gameCam = root.MainCamera.GetComponent<CameraController>();
        // Both searches include inactive objects, so the joysticks are found even while the
        // interface hides them.
        manager.moveJoystick = frame.MoveJoystick.GetComponentInChildren<ScreenJoystick>(includeInactive: true);
        manager.rotJoystick = frame.LookJoystick.GetComponentInChildren<ScreenTouch>(includeInactive: true);
        manager.cameraPos = new SceneObject("cameraPos", root.Scene).Transform;

        var canvasObject = new SceneObject("PhotoCanvas", root.Scene);
        canvasObject.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var canvas = canvasObject.Transform;

        // Holds only the shooting controls and is stretched over the canvas. The watermark and the
        // full-size view are its siblings, so hiding this panel leaves them alone.
        var panel = UIBuild.Rect("PhotoPanel", canvas, Vector2.Zero);
        panel.Stretch();
        manager.panel = panel.SceneObject;

        // A direct child of the canvas, so it can stay visible in a picture while the controls are
        // hidden.
        var watermark = ui.Text("Watermark", canvas, new Vector2(420, 80), WatermarkText, FrameTheme.TitleText, Alignment.MiddleRight);
        watermark.Color = new Color(1f, 1f, 1f, 0.85f);
        FrameWidgets.Place(watermark, new Vector2(1, 0), new Vector2(-240, 60));
        manager.watermark = watermark.SceneObject;

        // normal controls on the right edge
        var controls = UIBuild.Rect("ControlPanel", panel.Transform, new Vector2(240, 760));
        FrameWidgets.Place(controls, new Vector2(1, 0.5f), new Vector2(-150, 0));
        manager.controlPanel = controls.SceneObject;
        var shutter = ui.Button("Shutter", controls.Transform, new Vector2(200, 96), "拍照", primary: true, manager.TakeScreenshot);
        FrameWidgets.Place(shutter, new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        var exit = ui.Button("Exit", controls.Transform, new Vector2(200, 72), "退出", primary: false, manager.ExitScreenshot);
        FrameWidgets.Place(exit, new Vector2(0.5f, 1), new Vector2(0, -40));
        var reset = ui.Button("Reset", controls.Transform, new Vector2(200, 72), "重置", primary: false, manager.ResetCamera);
        FrameWidgets.Place(reset, new Vector2(0.5f, 0), new Vector2(0, 40));
        manager.resetButton = reset.SceneObject;
        var fovLabel = ui.Text("FovLabel", controls.Transform, new Vector2(200, 40), "视野", FrameTheme.SmallText);
        FrameWidgets.Place(fovLabel, new Vector2(0.5f, 0.5f), new Vector2(0, -100));
        var slider = UIBuild.Slider("FovSlider", controls.Transform, new Vector2(200, 24), 25, 90);
        FrameWidgets.Place(slider, new Vector2(0.5f, 0.5f), new Vector2(0, -150));
        // Set before the listener is added, so giving the slider its starting value cannot call
        // ChangeFov during the build. The slider's range is 25 to 90.
        slider.Value = ScreenshotManager.DefaultFov;
        slider.OnValueChanged.AddListener(manager.ChangeFov);
        manager.fovSlider = slider;

        // group-photo controls
        var other = UIBuild.Rect("OtherControlPanel", panel.Transform, new Vector2(240, 400));
        FrameWidgets.Place(other, new Vector2(1, 0.5f), new Vector2(-150, 0));
        ui.Button("Shutter", other.Transform, new Vector2(200, 96), "拍照", primary: true, manager.TakeScreenshot);
        var otherExit = ui.Button("Exit", other.Transform, new Vector2(200, 72), "退出", primary: false, manager.ExitScreenshot);
        FrameWidgets.Place(otherExit, new Vector2(0.5f, 1), new Vector2(0, -40));
        manager.otherControlPanel = other.SceneObject;
        other.SceneObject.SetActive(false);

        // Built after the control panel and the watermark, which makes it a later sibling that is
        // drawn over both.
        var (close, save, share, delete) = BuildCompletePanel(ui, canvas, manager);
        var profileMenu = ProfileMenu(frame);
        // the profile page's own content takes turns with the album
        if (profileMenu.Find("ProfileContent") is { } content)
            manager.profileObjects.Add(content.SceneObject);
        // Needs the menu found above, because the tabs and the picture page become its children.
        var album = BuildAlbum(ui, profileMenu, manager);
        // the album's panel covers the whole menu: the menu's close cross goes back on top of it
        profileMenu.Find("Close")?.SetAsLastSibling();
        // Photo mode starts closed: the panel and the watermark are hidden, and the top button
        // bound below is the way in.
        panel.SceneObject.SetActive(false);
        watermark.SceneObject.SetActive(false);
        frame.TopButtons.Bind(TopButtonRow.Photo, manager.StartScreenshotButton);
        // Last step before returning, once the fields, panels and album are in place.
        managerObject.SetActive(true);
        return new Parts(manager, shutter, exit, close, save, share, delete, album.Pics, album.Profile, album.Toggle,
            album.Save, album.Share, album.Delete);
    }

    /// <summary>
    /// Builds the dark full-screen view of one picture with its four buttons. They sit 220 apart
    /// around the middle, at -330, -110, 110 and 330, which leaves 20 between buttons 200 wide.
    /// </summary>
    private static (Button Close, Button Save, Button Share, Button Delete) BuildCompletePanel(FrameWidgets ui, Transform canvas, ScreenshotManager manager)
    {
        var complete = UIBuild.Image("CompletePanel", canvas, Vector2.Zero, new Color(0f, 0f, 0f, 0.85f));
        complete.RectTransform.Stretch();
        var picture = UIBuild.Rect("PicDisplay", complete.Transform, new Vector2(1536, 864)).SceneObject.AddComponent<RawImage>();
        FrameWidgets.Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0, 50));
        // The picture ignores the pointer, so it cannot take clicks meant for the buttons.
        picture.RaycastTarget = false;
        manager.picDisplay = picture;
        var save = ui.Button("Save", complete.Transform, new Vector2(200, 72), "保存", primary: false, manager.SaveCurrent);
        FrameWidgets.Place(save, new Vector2(0.5f, 0), new Vector2(-330, 60));
        var share = ui.Button("Share", complete.Transform, new Vector2(200, 72), "分享", primary: false, manager.ShareCurrentSelect);
        FrameWidgets.Place(share, new Vector2(0.5f, 0), new Vector2(-110, 60));
        var delete = ui.Button("Delete", complete.Transform, new Vector2(200, 72), "删除", primary: false, manager.DeletCurrent);
        FrameWidgets.Place(delete, new Vector2(0.5f, 0), new Vector2(110, 60));
        var close = ui.Button("Close", complete.Transform, new Vector2(200, 72), "关闭", primary: true, manager.ExitCompleteScreen);
        FrameWidgets.Place(close, new Vector2(0.5f, 0), new Vector2(330, 60));
        manager.completePanel = complete.SceneObject;
        complete.SceneObject.SetActive(false);
        return (close, save, share, delete);
    }

    /// <summary>The profile menu: the one the account area built, else one of its own.</summary>
    private static Transform ProfileMenu(FrameObjects frame)
    {
        // A menu that already exists is used as it is, and its top button keeps the binding it
        // has; only a menu made here is bound here.
        if (frame.GameMenu.Find(TopButtonRow.Profile) is { } menu)
            return menu;
        var made = UIBuild.Rect(TopButtonRow.Profile, frame.GameMenu, Vector2.Zero);
        made.Stretch();
        // Closed from the start; OpenMenuDisableControl opens it by the same name it was created
        // under.
        made.SceneObject.SetActive(false);
        frame.TopButtons.Bind(TopButtonRow.Profile, () => frame.UIManager.OpenMenuDisableControl(TopButtonRow.Profile));
        return made.Transform;
    }

    /// <summary>
    /// Carries the album's controls back to Build, which copies them into the public Parts.
    /// </summary>
    private sealed record Album(Button Pics, Button Profile, Toggle Toggle, Button Save, Button Share, Button Delete);

    /// <summary>
    /// Adds the picture page, the two tabs and the slot grid to the profile menu. The page and the
    /// options are registered in the manager's lists, through which it can switch them.
    /// </summary>
    private static Album BuildAlbum(FrameWidgets ui, Transform menu, ScreenshotManager manager)
    {
        // the picture tab covers the profile page it shares the menu with
        var shade = FrameTheme.Panel;
        // Takes the theme's panel colour but forces full opacity; with a translucent panel the
        // profile page would show through the album.
        var pics = ui.Panel("PicObjects", menu, Vector2.Zero, new Color(shade.R, shade.G, shade.B, 1f));
        pics.RectTransform.Stretch();
        pics.SceneObject.SetActive(false);
        manager.picObjects.Add(pics.SceneObject);

        // The tabs are children of the menu, not of the picture page, and come after it. They
        // therefore stay visible when the page is hidden and lie above it when it is shown.
        var profileTab = ui.Button("ProfileTab", menu, new Vector2(200, 64), "个人资料", primary: false, manager.OpenProfileDisplay);
        FrameWidgets.Place(profileTab, new Vector2(0, 1), new Vector2(140, -50));
        var picsTab = ui.Button("PicsTab", menu, new Vector2(200, 64), "相册", primary: false, manager.OpenPicDisplay);
        FrameWidgets.Place(picsTab, new Vector2(0, 1), new Vector2(360, -50));
        // The manager is given the tabs' labels, not the buttons themselves.
        manager.profileButton = profileTab.GetComponentInChildren<Label>(includeInactive: true);
        manager.picsButton = picsTab.GetComponentInChildren<Label>(includeInactive: true);

        var count = ui.Text("PicCount", pics.Transform, new Vector2(160, 60), "0 / 64", FrameTheme.BodyText, Alignment.MiddleLeft);
        FrameWidgets.Place(count, new Vector2(0, 1), new Vector2(120, -130));
        manager.picCount = count;

        var toggle = UIBuild.Toggle("MultiSelect", pics.Transform, 44, "多选");
        FrameWidgets.Place(toggle, new Vector2(0, 1), new Vector2(250, -130));
        toggle.GetComponentInChildren<Label>(includeInactive: true)!.Color = FrameTheme.Text;
        // The new value is dropped; the manager is given multiSelectToggle on the next line and
        // can read the state from there.
        toggle.OnValueChanged.AddListener(_ => manager.OnMultiSelectToggleChanged());
        manager.multiSelectToggle = toggle;
        // The group actions share one parent, so hiding it removes all three at once. It starts
        // hidden, in step with a toggle that is off.
        var options = UIBuild.Rect("MultiSelectOptions", pics.Transform, new Vector2(660, 72));
        FrameWidgets.Place(options, new Vector2(0, 1), new Vector2(420, -126));
        var save = ui.Button("Save", options.Transform, new Vector2(200, 64), "保存", primary: false, manager.SaveCurrent);
        FrameWidgets.Place(save, new Vector2(0, 0.5f), new Vector2(110, 0));
        var share = ui.Button("Share", options.Transform, new Vector2(200, 64), "分享", primary: false, manager.ShareCurrentSelect);
        FrameWidgets.Place(share, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var delete = ui.Button("Delete", options.Transform, new Vector2(200, 64), "删除", primary: false, manager.DeletCurrent);
        FrameWidgets.Place(delete, new Vector2(1, 0.5f), new Vector2(-110, 0));
        manager.multiSelectOptions.Add(options.SceneObject);
        options.SceneObject.SetActive(false);

        // Rounds up so that a partly filled last row still counts: 64 slots in 12 columns would
        // give 75 / 12 = 6 rows, where plain division gives 5.
        var rows = (SlotCount + GridColumns - 1) / GridColumns;
        var grid = UIBuild.Rect("PicDisplayList", pics.Transform, new Vector2(GridColumns * (SlotSize + 8), rows * (SlotSize + 8)));
        FrameWidgets.Place(grid, new Vector2(0.5f, 0), new Vector2(0, 40));
        for (var j = 0; j < SlotCount; j++)
        {
            var slot = UIBuild.Rect("Slot" + j, grid.Transform, new Vector2(SlotSize, SlotSize));
            // Centre of the slot: each cell is 88 wide, the 80 of the slot plus 4 on either side.
            // For j = 13, column 1 of row 1, x is 88 + 40 + 4 = 132 and y is -132, negative
            // because rows run down from the grid's top left corner.
            var x = (j % GridColumns) * (SlotSize + 8) + SlotSize / 2 + 4;
            var y = -((j / GridColumns) * (SlotSize + 8) + SlotSize / 2 + 4);
            slot.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(SlotSize, SlotSize));
            // first child: the selection mark, a corner badge over the picture
            var mark = UIBuild.Image("Mark", slot.Transform, new Vector2(28, 28), FrameTheme.Accent);
            mark.RaycastTarget = false;
            FrameWidgets.Place(mark, new Vector2(1, 1), new Vector2(-18, -18));
            mark.SceneObject.SetActive(false);
            // The picture and the button are on the slot object itself. No texture or click
            // handler is set here, and the slot stays hidden until it is needed.
            slot.SceneObject.AddComponent<RawImage>();
            slot.SceneObject.AddComponent<Button>();
            slot.SceneObject.SetActive(false);
        }

        // Handed over once the slots exist; child j of this transform is slot j.
        manager.picDisplayList = grid.Transform;
        return new Album(picsTab, profileTab, toggle, save, share, delete);
    }
}
