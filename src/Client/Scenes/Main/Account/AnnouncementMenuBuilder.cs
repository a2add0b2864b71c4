/*
 * Builds the announcement menu in two halves: a hidden panel in the container that holds the
 * widgets, and a separate scene object whose AnnouncementPanel component receives references to
 * them. Build keeps that object inactive while it hands over the colours, tab column, tab
 * template, text fields and empty notice, then activates it and returns the component. The tab
 * column and the texts start out empty.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>The "Announcement" menu: a column of tabs and the chosen announcement beside it.</summary>
public static class AnnouncementMenuBuilder
{
    public static AnnouncementPanel Build(FrameWidgets ui, Scene scene, Transform container)
    {
        var panel = MenuPanel.Build(ui, container, AnnouncementPanel.MenuName, new Vector2(1400, 800));
        var menu = panel.SceneObject;
        var heading = ui.Text("Heading", panel.Transform, new Vector2(600, 60), "公告", FrameTheme.TitleText);
        heading.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(heading, new Vector2(0.5f, 1), new Vector2(0, -40));

        var obj = new SceneObject(nameof(AnnouncementPanel), scene);
        // Off while the fields are filled, so the component does not sit on an active object with
        // its references unset; line up new fields before the activation at the end.
        obj.SetActive(false);
        var announcements = obj.AddComponent<AnnouncementPanel>();
        announcements.activeColor = FrameTheme.Accent;
        announcements.disableColor = FrameTheme.PanelRaised;

        var tabs = UIBuild.ScrollView("Tabs", panel.Transform, new Vector2(360, 640), spacing: 12);
        // Measured from the panel's top left, the column covers x 40 to 400 and y -120 to -760.
        // The texts beside it start at 440, which leaves a gap of 40.
        tabs.GetComponent<UIRect>()!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -120), new Vector2(360, 640));
        announcements.buttonParents = tabs.Content!.Transform;

        // The pattern for one tab hangs under the panel and not in the scroll content, so it takes
        // up no row there. It is inactive itself, so a copy has to be switched on before it shows.
        var template = ui.Button("PageButton", panel.Transform, new Vector2(340, 80), string.Empty, primary: false);
        var caption = template.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.FontSize = FrameTheme.SmallText;
        var element = template.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 80;
        template.SceneObject.SetActive(false);
        announcements.pageButtonBp = template.SceneObject;

        announcements.titleText = ui.Text("TitleText", panel.Transform, new Vector2(900, 56), string.Empty, FrameTheme.TitleText, Alignment.MiddleLeft);
        FrameWidgets.Place(announcements.titleText, new Vector2(0, 1), new Vector2(440, -130));
        announcements.timeText = ui.Text("TimeText", panel.Transform, new Vector2(900, 40), string.Empty, FrameTheme.SmallText, Alignment.MiddleLeft);
        announcements.timeText.Color = FrameTheme.TextDim;
        FrameWidgets.Place(announcements.timeText, new Vector2(0, 1), new Vector2(440, -190));
        // announcements may carry links: the link text opens them in the browser
        var content = UIBuild.Rect("AnnouncementContentText", panel.Transform, new Vector2(900, 520)).SceneObject.AddComponent<HyperText>();
        content.FontSize = FrameTheme.BodyText;
        content.Alignment = Alignment.UpperLeft;
        content.Color = FrameTheme.Text;
        FrameWidgets.Place(content, new Vector2(0, 1), new Vector2(440, -240));
        announcements.announcementContentText = content;

        // Built hidden; the component gets the object so that the notice can be shown in place of
        // an announcement.
        var none = ui.Text("NoContent", panel.Transform, new Vector2(600, 60), "暂无公告", FrameTheme.BodyText);
        none.Color = FrameTheme.TextDim;
        none.SceneObject.SetActive(false);
        announcements.noContent = none.SceneObject;
        obj.SetActive(true);
        return announcements;
    }
}
