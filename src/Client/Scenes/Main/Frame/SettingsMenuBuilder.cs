/*
 * Fills the Settings panel with its title, version line, quality toggles and two action buttons,
 * and returns the parts other code may need to reach. Build creates the panel switched off under
 * the given container; it is opened by MenuName and closed through UIManager. The click handlers
 * look up their instances when pressed, so the menu can be built before those exist, and a press
 * does nothing while one is missing.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>The "Settings" menu: the version line, quality presets, clean and re-download, log-out.</summary>
public static class SettingsMenuBuilder
{
    public const string MenuName = "Settings";
    public const string VersionPrefix = "当前版本：";
    /// <summary>
    /// The position is the quality index: entry i becomes the object "Quality" + i and item i of
    /// Parts.QualityToggles.
    /// </summary>
    public static readonly string[] QualityNames = ["低", "中", "高"];

    public sealed record Parts(SceneObject Menu, Label Version, List<Toggle> QualityToggles, Button CleanAndDownload, Button LogOut);

    public static Parts Build(FrameWidgets ui, Transform container, string version)
    {
        var panel = ui.Panel(MenuName, container, new Vector2(820, 640));
        var menu = panel.SceneObject;
        // Switched off before the sound component is added, so that component has its type by the
        // time the menu first opens.
        menu.SetActive(false);
        menu.AddComponent<UISound>().type = UISoundType.Window;
        ui.CloseCross(panel.Transform, () => UIManager.instance?.CloseGameMenu());

        var title = ui.Text("Title", panel.Transform, new Vector2(600, 60), "设置", FrameTheme.TitleText);
        title.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(title, new Vector2(0.5f, 1), new Vector2(0, -40));

        // the session hub writes the same text when it starts; until then the line reads right already
        var versionLine = ui.Text("Version", panel.Transform, new Vector2(700, 44), VersionPrefix + version, FrameTheme.SmallText);
        versionLine.Color = FrameTheme.TextDim;
        FrameWidgets.Place(versionLine, new Vector2(0.5f, 1), new Vector2(0, -110));

        var qualityLabel = ui.Text("QualityLabel", panel.Transform, new Vector2(160, 60), "画质", FrameTheme.BodyText, Alignment.MiddleLeft);
        FrameWidgets.Place(qualityLabel, new Vector2(0, 1), new Vector2(80, -190));
        var group = panel.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < QualityNames.Length; i++)
        {
            var toggle = UIBuild.Toggle("Quality" + i, panel.Transform, 48, QualityNames[i], group);
            toggle.GetComponent<Image>()!.Sprite = ui.SmallRounded;
            toggle.GetComponent<Image>()!.Type = ImageType.Sliced;
            toggle.GetComponent<Image>()!.Color = FrameTheme.PanelRaised;
            toggle.Graphic!.Color = FrameTheme.Accent;
            // A toggle without a label is accepted here, whereas its Image and Graphic must be
            // present.
            if (toggle.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
            {
                caption.Color = FrameTheme.Text;
                caption.FontSize = FrameTheme.BodyText;
            }

            toggle.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
            // The 48-unit box starts 6 units lower than the 60-unit label, so both are centred 220
            // below the top. Boxes stand at x = 260, 430 and 600; a fourth would start at 770,
            // leaving no room for a caption in the 820-wide panel.
            FrameWidgets.Place(toggle, new Vector2(0, 1), new Vector2(260 + i * 170, -196));
            toggles.Add(toggle);
        }

        var clean = ui.Button("CleanAndDownload", panel.Transform, new Vector2(560, 84), "清理并重新下载资源", primary: false,
            () => SavedGame.instance?.LoginReturn());
        FrameWidgets.Place(clean, new Vector2(0.5f, 0), new Vector2(0, 190));
        var logOut = ui.Button("LogOut", panel.Transform, new Vector2(560, 84), "退出登录", primary: true,
            () => LoginPanel.instance?.LogOut());
        // Both buttons are measured from the bottom: this one covers 80 to 164 and the one above
        // 190 to 274, a gap of 26.
        FrameWidgets.Place(logOut, new Vector2(0.5f, 0), new Vector2(0, 80));
        return new Parts(menu, versionLine, toggles, clean, logOut);
    }
}
