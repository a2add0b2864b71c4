/*
 * Builds the Interface object with two canvases, Hud for the walking controls and Menus for the
 * shaded menu container and the gear, and ties them to a UIManager. Build makes the groups first,
 * then fills the manager's fields with them and connects the gear and the emote button. The root
 * is off from the start and is returned that way, so the references are set before anything under
 * it becomes active. Parts hands out the pieces so that other code can add content or handlers.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>
/// The interface root: the walking controls on one canvas under the login screen, the menu container
/// and the settings gear on another above it. Hiding the root hides both.
/// </summary>
public static class InterfaceBuilder
{
    /// <summary>
    /// Sets both the number of buttons and the panel's width, so the two stay in step when it
    /// changes.
    /// </summary>
    public const int EmoteCount = 5;

    public sealed record Parts(
        SceneObject Root,
        UIManager Manager,
        Transform GameMenu,
        SceneObject MoveJoystick,
        SceneObject LookJoystick,
        SceneObject UpButtons,
        SceneObject InteractPanel,
        SceneObject EmotePanel,
        TopButtonRow TopButtons);

    /// <summary>
    /// Listed from left to right as on screen. Name is the button's object name and its key in the
    /// TopButtonRow; Caption is only shown.
    /// </summary>
    private static readonly (string Name, string Caption)[] TopButtonNames =
    [
        (TopButtonRow.Announcement, "公告"),
        (TopButtonRow.Metting, "会议"),
        (TopButtonRow.Team, "组队"),
        (TopButtonRow.Map, "地图"),
        (TopButtonRow.Photo, "拍照"),
        (TopButtonRow.Profile, "我的"),
        (TopButtonRow.Emote, "表情"),
        (TopButtonRow.View, "视角"),
    ];

    public static Parts Build(FrameWidgets ui, Scene scene)
    {
        var root = new SceneObject("Interface", scene);
        root.SetActive(false);

        var hud = new SceneObject("Hud", root.Transform);
        hud.AddComponent<Canvas>().SortOrder = FrameTheme.HudOrder;
        var move = Group("MoveJoystick", hud.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(560, 480));
        var look = Group("LookJoystick", hud.Transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(960, 720));
        // On the 1920x1080 reference this lies inside the look area: 1520 to 1880 across and 290
        // to 710 up, against 960 to 1920 and 0 to 720.
        var interact = Group("InteractPanel", hud.Transform, new Vector2(1, 0.5f), new Vector2(-40, -40), new Vector2(360, 420));
        var (upButtons, row) = BuildTopButtons(ui, hud.Transform);
        var emotes = BuildEmotePanel(ui, hud.Transform);

        var menus = new SceneObject("Menus", root.Transform);
        menus.AddComponent<Canvas>().SortOrder = FrameTheme.MenuOrder;
        var container = UIBuild.Image("GameMenu", menus.Transform, Vector2.Zero, FrameTheme.Shade);
        // Replaces the zero size above by filling the canvas. Menus are built inside this
        // container, so switching it off hides them together with the shade.
        container.RectTransform.Stretch();
        container.SceneObject.SetActive(false);
        var gear = ui.IconButton("SettingsGear", menus.Transform, 80, FrameArt.Gear());
        FrameWidgets.Place(gear, new Vector2(1, 1), new Vector2(-24, -24));

        var manager = root.AddComponent<UIManager>();
        manager.gameMenu = container.SceneObject;
        manager.moveJoystick = move;
        manager.lookJoystick = look;
        manager.upButtons = upButtons;
        manager.interactPanel = interact;
        manager.menuRoot = menus;
        manager.playPanelRoot = hud;
        manager.emotePanels.Add(emotes);
        // SettingsMenuBuilder gives its panel this same constant as name, so the two must keep
        // sharing it.
        gear.OnClick.AddListener(() => manager.OpenMenuDisableControl(SettingsMenuBuilder.MenuName));
        // The panel starts hidden, so the first press shows it and the next hides it.
        row.Bind(TopButtonRow.Emote, () => emotes.SetActive(!emotes.ActiveSelf));
        // its own object: hiding the interface (photo capture) must not switch the back key off
        new SceneObject(nameof(BackKeyChain), scene).AddComponent<BackKeyChain>();
        return new Parts(root, manager, container.Transform, move, look, upButtons, interact, emotes, row);
    }

    /// <summary>
    /// A bare rectangle without a picture. The anchor also fixes which point of the group is held,
    /// so it extends inwards from that corner or edge.
    /// </summary>
    private static SceneObject Group(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = new SceneObject(name, parent).AddComponent<UIRect>();
        rect.Set(anchor, anchor, anchor, offset, size);
        return rect.SceneObject;
    }

    private static (SceneObject, TopButtonRow) BuildTopButtons(FrameWidgets ui, Transform hud)
    {
        // The gear reaches 24 + 80 = 104 units in from the right edge, so a gearSpace of 128
        // leaves 24 between it and the row.
        const float width = 112, height = 64, spacing = 12, gearSpace = 128;
        var obj = Group("UpButtons", hud, new Vector2(1, 1), new Vector2(-gearSpace, -32), new Vector2(TopButtonNames.Length * (width + spacing), height));
        var row = obj.AddComponent<TopButtonRow>();
        for (var i = 0; i < TopButtonNames.Length; i++)
        {
            var (name, caption) = TopButtonNames[i];
            var button = ui.Button(name, obj.Transform, new Vector2(width, height), caption, primary: false);
            button.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = FrameTheme.SmallText;
            // Counted from the right end: with eight buttons and a step of 124, the first sits 7 *
            // 124 = 868 units to the left and the last at 0.
            var fromRight = (TopButtonNames.Length - 1 - i) * (width + spacing);
            FrameWidgets.Place(button, new Vector2(1, 0.5f), new Vector2(-fromRight, 0));
            row.Add(name, button);
        }

        return (obj, row);
    }

    /// <summary>The emote buttons; the player's builder binds each to its emote.</summary>
    private static SceneObject BuildEmotePanel(FrameWidgets ui, Transform hud)
    {
        // Five buttons make it 5 * 132 + 24 = 684 wide. The last starts at 18 + 4 * 132 = 546 and
        // ends at 666, so both margins are 18.
        var panel = ui.Panel("EmotePanel", hud, new Vector2(EmoteCount * 132 + 24, 112));
        // The top row ends 32 + 64 = 96 units down, so 112 leaves a gap of 16 below it.
        FrameWidgets.Place(panel, new Vector2(1, 1), new Vector2(-128, -112));
        for (var i = 0; i < EmoteCount; i++)
        {
            var button = ui.Button("Emote" + (i + 1), panel.Transform, new Vector2(120, 80), "表情" + (i + 1), primary: false);
            button.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = FrameTheme.SmallText;
            FrameWidgets.Place(button, new Vector2(0, 0.5f), new Vector2(18 + i * 132, 0));
        }

        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
