/*
 * Adds the member list under the meeting panel and hands its pieces to the MettingManager that
 * owns that panel. Build must run after the controller has its panelRoot; since the new panel is a
 * child of it, it appears and disappears with the meeting panel. The microphone toggle and the
 * quality display are wired to the controller at once, whereas member rows are only prepared:
 * RowTemplate makes a hidden cell and the controller receives it together with the transform the
 * rows belong under.
 */
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The meeting panel's member list: a row per member, the microphone toggle and the link quality.</summary>
public static class ParticipantsBuilder
{
    public sealed record Parts(Image Panel, Toggle Mic, Transform Rows);

    /// <summary>
    /// These three are paired by position with the signal icons in Build; Good also colours the
    /// live microphone and the cell's active state.
    /// </summary>
    private static readonly Color Good = new(0.27f, 0.78f, 0.42f);
    private static readonly Color Fair = new(0.92f, 0.72f, 0.25f);
    private static readonly Color Poor = new(0.86f, 0.27f, 0.25f);

    /// <summary>The rows' panel stands this high just below the meeting panel.</summary>
    public const float PanelHeight = 440;

    /// <summary>
    /// Fails with an exception if the controller has no panelRoot yet.
    /// </summary>
    public static Parts Build(MettingManager controller, FrameWidgets ui)
    {
        var root = controller.panelRoot ?? throw new InvalidOperationException("the meeting panel is built first");
        var panel = ui.Panel("MettingUsers", root.Transform, new Vector2(520, PanelHeight));
        // Measured from the parent's lower left corner: -10 - 440 = -450, which puts the 440 high
        // list under the meeting panel with a gap of 10.
        FrameWidgets.Place(panel, new Vector2(0, 0), new Vector2(0, -10 - PanelHeight));

        var mic = MicToggle(panel.Transform);
        FrameWidgets.Place(mic, new Vector2(0, 1), new Vector2(20, -14));
        // The toggle works in both directions: its changes go to OnToggleMic, and its entry in
        // micToggles lets the controller reach it.
        mic.OnValueChanged.AddListener(controller.OnToggleMic);
        controller.micToggles.Add(mic);

        controller.networkQualityImage = UIBuild.Image("NetworkQualityIcon", panel.Transform, new Vector2(36, 36), Color.White, MeetingIcons.Signal(3));
        FrameWidgets.Place(controller.networkQualityImage, new Vector2(1, 1), new Vector2(-130, -26));
        controller.networkQualityText = ui.Text("NetworkQuality", panel.Transform, new Vector2(96, 40), "流畅", FrameTheme.SmallText);
        FrameWidgets.Place(controller.networkQualityText, new Vector2(1, 1), new Vector2(-20, -24));
        // Icons and colours are parallel lists from best to worst: index 0 is three bars in green,
        // index 2 one bar in red. Change both together.
        controller.networkQualityIcons.AddRange([MeetingIcons.Signal(3), MeetingIcons.Signal(2), MeetingIcons.Signal(1)]);
        controller.networkQualityColors.AddRange([Good, Fair, Poor]);
        // Comes after the image, the text and both lists are assigned, so the first state is
        // applied to a complete display.
        controller.SetNetworkState(0);

        var scroll = UIBuild.ScrollView("Users", panel.Transform, new Vector2(480, 340), spacing: 6);
        FrameWidgets.Place(scroll.GetComponent<UIRect>()!, new Vector2(0, 0), new Vector2(20, 16));
        controller.mettingUserControlList = scroll.Content!.Transform;
        // Kept beside the scroll view and not in its content, so the pattern itself never takes up
        // a row.
        controller.mettingUserCell = RowTemplate(ui, panel.Transform);
        return new Parts(panel, mic, scroll.Content!.Transform);
    }

    /// <summary>A toggle whose first child is its off look and second its on look.</summary>
    private static Toggle MicToggle(Transform parent)
    {
        // The disc is the surface that is pressed; the two pictures are its children, and their
        // order is part of the toggle's layout.
        var hit = UIBuild.Image("MicToggle", parent, new Vector2(64, 64), FrameTheme.PanelRaised, RoundSprites.Disc);
        var off = UIBuild.Image("Off", hit.Transform, new Vector2(44, 44), FrameTheme.TextDim, MeetingIcons.MicOff);
        var on = UIBuild.Image("On", hit.Transform, new Vector2(44, 44), Good, MeetingIcons.MicOn);
        // Neither picture takes pointer hits, so a press anywhere on the icon reaches the disc.
        off.RaycastTarget = on.RaycastTarget = false;
        // Matches a toggle that starts off: only the crossed-out microphone is visible.
        on.SceneObject.SetActive(false);
        var toggle = hit.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        return toggle;
    }

    /// <summary>
    /// Builds one member row and stores its parts in the cell's fields, which is how the cell finds
    /// them; a part added here needs a field there too.
    /// </summary>
    private static MettingUserCell RowTemplate(FrameWidgets ui, Transform parent)
    {
        var row = UIBuild.Image("MettingUserCell", parent, new Vector2(480, 72), FrameTheme.PanelRaised, ui.SmallRounded);
        row.Type = ImageType.Sliced;
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 72;
        var cell = row.SceneObject.AddComponent<MettingUserCell>();

        var avatar = UIBuild.Rect("Avatar", row.Transform, new Vector2(56, 56)).SceneObject.AddComponent<RawImage>();
        FrameWidgets.Place(avatar, new Vector2(0, 0.5f), new Vector2(36, 0));
        avatar.Color = FrameTheme.TextDim;
        cell.avatarImage = avatar;

        cell.nameIdsplay = ui.Text("Name", row.Transform, new Vector2(220, 44), string.Empty, FrameTheme.SmallText, Alignment.MiddleLeft);
        FrameWidgets.Place(cell.nameIdsplay, new Vector2(0, 0.5f), new Vector2(184, 0));

        var host = ui.Text("HostIcon", row.Transform, new Vector2(64, 36), "主讲", 20);
        host.Color = FrameTheme.Accent;
        FrameWidgets.Place(host, new Vector2(1, 0.5f), new Vector2(-196, 0));
        cell.hostIcon = host.SceneObject;

        cell.volumeDisplay = UIBuild.Image("Volume", row.Transform, new Vector2(18, 18), Color.White, RoundSprites.Disc);
        FrameWidgets.Place(cell.volumeDisplay, new Vector2(1, 0.5f), new Vector2(-140, 0));

        // Shows the muted picture until told otherwise; the cell gets both sprites below so that
        // it can swap them.
        cell.audioIcon = UIBuild.Image("AudioIcon", row.Transform, new Vector2(36, 36), FrameTheme.Text, MeetingIcons.MicOff);
        FrameWidgets.Place(cell.audioIcon, new Vector2(1, 0.5f), new Vector2(-100, 0));
        cell.AudioOffImg = MeetingIcons.MicOff;
        cell.AudioOnImg = MeetingIcons.MicOn;

        var mute = ui.IconButton("AudioToggle", row.Transform, 52, MeetingIcons.MicOn, cell.CellMuteAudioAction);
        FrameWidgets.Place(mute, new Vector2(1, 0.5f), new Vector2(-40, 0));
        cell.audioToggleButton = mute;
        cell.normalColor = FrameTheme.Panel;
        cell.activeColor = Good;
        // The mute button is hidden by default and has to be switched on for a row that should
        // offer it.
        mute.SceneObject.SetActive(false);

        row.SceneObject.SetActive(false);
        return cell;
    }
}
