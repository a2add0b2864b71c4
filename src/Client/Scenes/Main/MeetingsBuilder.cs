/*
 * Assembles the meeting part of the interface by creating objects and handing them to two
 * components, MettingManager and MettingListPanel. Build needs the frame to exist already; it
 * makes the controller with its in-meeting panel first, then the list menu, and last binds the top
 * button that opens the menu and asks for a fresh list. The two halves do not hold references to
 * each other here: the leave button finds the list through MettingListPanel.instance when it is
 * clicked. The panels, groups and the row template start hidden and wait for the components that
 * receive them.
 */
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the meeting controller, its panel and the "MettingList" menu into the main scene.</summary>
public static class MeetingsBuilder
{
    /// <summary>
    /// Handles to the built pieces, so a caller can reach the controller, the list and the buttons
    /// without searching the scene.
    /// </summary>
    public sealed record Parts(MettingManager Controller, MettingListPanel List, SceneObject Menu, Button Enter, Button Reload, Button Leave);

    public static Parts Build(ClientContext context, MainSceneRoot root)
    {
        ArgumentNullException.ThrowIfNull(context);
        var frame = root.Frame ?? throw new InvalidOperationException("the frame is built before the meetings");
        var ui = frame.Widgets;
        var controller = BuildController(context, root, frame);
        var (menu, list, enter, reload) = BuildList(ui, frame.GameMenu);
        // Opening and reloading are separate steps: with no UIManager instance the menu stays
        // shut, yet the list is still requested.
        frame.TopButtons.Bind(TopButtonRow.Metting, () =>
        {
            UIManager.instance?.OpenMenuDisableControl(MettingListPanel.MenuName);
            list.SendReloadRequest();
        });
        // The button sits under the meeting panel, which is inactive at this point, so the search
        // has to include inactive objects. It is the only button in the settings panel; another
        // one added ahead of it would be returned as Leave instead.
        var leave = controller.mettingSettingPanel!.GetComponentInChildren<Button>(includeInactive: true)!;
        return new Parts(controller, list, menu, enter, reload, leave);
    }

    /// <summary>
    /// Fills the controller's fields by hand and returns it active. The visible panel goes under
    /// the play panel, while the scene groups hang under the controller's own object.
    /// </summary>
    private static MettingManager BuildController(ClientContext context, MainSceneRoot root, FrameObjects frame)
    {
        var ui = frame.Widgets;
        var obj = new SceneObject("MettingManager", root.Scene);
        // Stays inactive while the fields below are filled, so the controller does not become
        // active half wired; the matching SetActive(true) must remain the last step.
        obj.SetActive(false);
        var controller = obj.AddComponent<MettingManager>();
        controller.appId = context.AudioRoomAppId;

        var hud = frame.UIManager.playPanelRoot!.Transform;
        var panel = ui.Panel("MettingPanel", hud, new Vector2(520, 190));
        FrameWidgets.Place(panel, new Vector2(0, 1), new Vector2(24, -24));
        controller.mettingTitle = ui.Text("MettingTitle", panel.Transform, new Vector2(480, 48), "会议名：", FrameTheme.BodyText, Alignment.MiddleLeft);
        FrameWidgets.Place(controller.mettingTitle, new Vector2(0, 1), new Vector2(20, -16));
        controller.hostName = ui.Text("HostName", panel.Transform, new Vector2(480, 40), "主讲人：", FrameTheme.SmallText, Alignment.MiddleLeft);
        controller.hostName.Color = FrameTheme.TextDim;
        FrameWidgets.Place(controller.hostName, new Vector2(0, 1), new Vector2(20, -66));

        // The settings strip is an object of its own inside the panel, so the controller can show
        // or hide the leave button apart from the title and host name.
        var settings = UIBuild.Rect("MettingSettingPanel", panel.Transform, new Vector2(480, 70)).SceneObject;
        FrameWidgets.Place(settings.GetComponent<UIRect>()!, new Vector2(0, 0), new Vector2(20, 14));
        var leave = ui.Button("LeaveMetting", settings.Transform, new Vector2(200, 64), "离开会议", primary: true,
            () => MettingListPanel.instance?.ExitMetting());
        FrameWidgets.Place(leave, new Vector2(0, 0.5f), Vector2.Zero);
        controller.mettingSettingPanel = settings;

        var hostTools = ui.Text("HostOnly", panel.Transform, new Vector2(160, 40), "主讲人", FrameTheme.SmallText);
        hostTools.Color = FrameTheme.Accent;
        FrameWidgets.Place(hostTools, new Vector2(1, 0), new Vector2(-100, 30));
        // Hidden at first but registered in hostOnly, which gives the controller the means to show
        // it.
        hostTools.SceneObject.SetActive(false);
        controller.hostOnly.Add(hostTools.SceneObject);
        panel.SceneObject.SetActive(false);
        controller.panelRoot = panel.SceneObject;

        // Three empty, inactive holders; nothing is put into them here.
        controller.largeScene = Group("LargeScene", obj.Transform);
        controller.smallScene = Group("SmallScene", obj.Transform);
        controller.l_MettingEx = Group("L_MettingEx", obj.Transform);
        // Given the controller while its fields are still being filled: panelRoot and the groups
        // are set by now, the two video players and disableUIInMetting are not.
        controller.l_MettingScreenEx = LiveViewBuilder.Build(ui, panel.Transform, controller);
        // the courseware plays on the exhibit viewer's player, so the small room's screen shows it
        controller.mediaVideo = root.Exhibits?.Viewer.videoPlayer ?? new SceneObject("MediaVideo", obj.Transform).AddComponent<VideoPlayer>();
        controller.mettingVideo = new SceneObject("MettingVideo", obj.Transform).AddComponent<VideoPlayer>();

        // What has no place in a meeting: the way into another meeting, teams and the map.
        foreach (string name in new[] { TopButtonRow.Metting, TopButtonRow.Team, TopButtonRow.Map })
            if (frame.TopButtons.Buttons.TryGetValue(name, out var button))
                controller.disableUIInMetting.Add(button.SceneObject);
        obj.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Builds the menu with the rows on the left and the details of the chosen meeting on the
    /// right, and wires both into one MettingListPanel.
    /// </summary>
    private static (SceneObject Menu, MettingListPanel List, Button Enter, Button Reload) BuildList(FrameWidgets ui, Transform container)
    {
        var panel = ui.Panel(MettingListPanel.MenuName, container, new Vector2(1180, 700));
        var menu = panel.SceneObject;
        // The menu starts closed. Its cross closes it through the UIManager instance looked up at
        // click time.
        menu.SetActive(false);
        menu.AddComponent<UISound>().type = UISoundType.Window;
        ui.CloseCross(panel.Transform, () => UIManager.instance?.CloseGameMenu());
        var heading = ui.Text("Title", panel.Transform, new Vector2(600, 60), "会议列表", FrameTheme.TitleText);
        heading.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(heading, new Vector2(0.5f, 1), new Vector2(0, -40));

        var scroll = UIBuild.ScrollView("Rows", panel.Transform, new Vector2(520, 470), spacing: 10);
        FrameWidgets.Place(scroll.GetComponent<UIRect>()!, new Vector2(0, 1), new Vector2(40, -110));
        // Attached to the scroll view itself and not to its content, so the notice takes no place
        // among the rows.
        var empty = ui.Text("NoMetting", scroll.Transform, new Vector2(480, 80), "暂无会议", FrameTheme.BodyText);
        empty.Color = FrameTheme.TextDim;
        FrameWidgets.Place(empty, new Vector2(0.5f, 0.5f), Vector2.Zero);

        // Its own object, awake from the start: the list may arrive before the menu is first shown.
        var panelList = new SceneObject(nameof(MettingListPanel), menu.Scene).AddComponent<MettingListPanel>();
        // The template hangs on the panel, outside the scroll content, so it is not counted as a
        // row; rows belong under buttonParent.
        panelList.mettingButton = RowTemplate(ui, panel.Transform);
        panelList.buttonParent = scroll.Content!.Transform;
        panelList.noMettingDisplay = empty.SceneObject;

        var detail = UIBuild.Rect("Detail", panel.Transform, new Vector2(560, 470));
        FrameWidgets.Place(detail, new Vector2(1, 1), new Vector2(-40, -110));
        var picture = UIBuild.Rect("SceneDisplay", detail.Transform, new Vector2(240, 135)).SceneObject.AddComponent<RawImage>();
        FrameWidgets.Place(picture, new Vector2(0.5f, 1), new Vector2(0, 0));
        // no picture until a meeting is selected
        picture.SceneObject.SetActive(false);
        panelList.sceneDisplay = picture;
        // Order matters: the picture for scene 0 goes in first and that for scene 1 second, so a
        // list position equals the number given to GetSceneName.
        panelList.sceneImages.Add(SceneCoverArt.For(MettingListPanel.GetSceneName(0)));
        panelList.sceneImages.Add(SceneCoverArt.For(MettingListPanel.GetSceneName(1)));
        // The offsets run down from the detail area's top, below the 135 high picture. Each step
        // is the height of the line above plus a small gap: 48 + 2 leads from -150 to -200, then
        // 40 + 4 to -244.
        panelList.title = DetailLine(ui, detail.Transform, "Title", -150, 48, FrameTheme.BodyText);
        panelList.host = DetailLine(ui, detail.Transform, "Host", -200, 40, FrameTheme.SmallText);
        panelList.scene = DetailLine(ui, detail.Transform, "Scene", -244, 40, FrameTheme.SmallText);
        panelList.userCount = DetailLine(ui, detail.Transform, "UserCount", -288, 40, FrameTheme.SmallText);
        panelList.time = DetailLine(ui, detail.Transform, "Time", -332, 80, FrameTheme.SmallText);

        // Reload and Enter are bound to this panelList object directly, so it has to be created
        // before them.
        var reload = ui.Button("Reload", panel.Transform, new Vector2(220, 80), "刷新", primary: false, panelList.SendReloadRequest);
        FrameWidgets.Place(reload, new Vector2(0, 0), new Vector2(190, 56));
        var enter = ui.Button("Enter", panel.Transform, new Vector2(260, 80), "进入会议", primary: true, panelList.EnterMetting);
        FrameWidgets.Place(enter, new Vector2(1, 0), new Vector2(-200, 56));
        return (menu, panelList, enter, reload);
    }

    /// <summary>
    /// Makes the hidden pattern for one meeting row: theme above, time below and an accent strip at
    /// the left edge that starts switched off.
    /// </summary>
    private static SceneObject RowTemplate(FrameWidgets ui, Transform parent)
    {
        var row = ui.Button("MettingButton", parent, new Vector2(500, 110), string.Empty, primary: false);
        // States the row's height to the scroll view's layout; keep it equal to the button's own
        // 110.
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        // Must run before the theme and time labels are added: now the only label that can be
        // found is the button's own caption, which would otherwise lie under them.
        if (row.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
            caption.SceneObject.SetActive(false);
        var theme = ui.Text("theme", row.Transform, new Vector2(440, 44), string.Empty, FrameTheme.BodyText, Alignment.MiddleLeft);
        FrameWidgets.Place(theme, new Vector2(0, 1), new Vector2(24, -10));
        var time = ui.Text("time", row.Transform, new Vector2(440, 40), string.Empty, FrameTheme.SmallText, Alignment.MiddleLeft);
        time.Color = FrameTheme.TextDim;
        FrameWidgets.Place(time, new Vector2(0, 0), new Vector2(24, 10));
        var select = UIBuild.Image("select", row.Transform, new Vector2(10, 90), FrameTheme.Accent);
        FrameWidgets.Place(select, new Vector2(0, 0.5f), new Vector2(6, 0));
        select.SceneObject.SetActive(false);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static Label DetailLine(FrameWidgets ui, Transform parent, string name, float y, float height, float size)
    {
        var line = ui.Text(name, parent, new Vector2(540, height), string.Empty, size, Alignment.MiddleLeft);
        FrameWidgets.Place(line, new Vector2(0, 1), new Vector2(10, y));
        return line;
    }

    /// <summary>
    /// Returns the new object inactive, so whatever is later placed under it stays unseen until the
    /// group is switched on.
    /// </summary>
    private static SceneObject Group(string name, Transform parent)
    {
        var group = new SceneObject(name, parent);
        group.SetActive(false);
        return group;
    }
}
