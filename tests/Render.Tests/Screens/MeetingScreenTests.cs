/*
 * Shows the meeting list with two made-up meetings, then the meeting panel, in one window. The
 * list is read from a static property, so it is filled before the menu opens and emptied in the
 * finally block. The list menu is closed before the panel is shown, so the second capture has the
 * panel to itself.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.TestKit.Desktop;
using zorv.tund.com.protocol;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The meeting list with meetings in it, and the meeting panel, over the main scene.</summary>
[Collection(ScreenCollection.Name)]
public class MeetingScreenTests
{
    [Fact]
    public void TheListShowsItsRowsTheSelectedMeetingsDetailsAndThePanelItsTitle()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        // Signed in: the login screen no longer covers the meeting panel.
        LoginPanel.instance!.panel!.SetActive(false);
        try
        {
            // The two meetings differ in Typ, so the scene line tells which of them the details
            // belong to.
            MettingListPanel.CurrentList =
            [
                new MeetingInfo { Id = "m1", Name = "纪念大会", Typ = 0, ManagerName = "王主持", StartTime = "2026-04-05 09:00", EndTime = "2026-04-05 11:00" },
                new MeetingInfo { Id = "m2", Name = "主题报告会", Typ = 1, ManagerName = "李老师", StartTime = "2026-04-06 14:00", EndTime = "2026-04-06 15:30" },
            ];
            UIManager.instance!.OpenMenuDisableControl(MettingListPanel.MenuName);
            screen.Window.Step(3);
            var list = screen.Capture("meeting-list");

            var panel = MettingListPanel.instance!;
            Assert.Equal(2, panel.Rows.Count);
            foreach (var label in new[] { panel.title!, panel.host!, panel.scene!, panel.userCount! })
                ScreenAssert.TextDrawn(list, label, FrameTheme.Panel);
            // No row is tapped before this, so the panel must have picked a meeting by itself.
            Assert.Equal("场景：千人会场", panel.scene!.Text);

            UIManager.instance.CloseGameMenu();
            var controller = MettingManager.instance!;
            controller.SetMettingInfo("纪念大会", "王主持");
            controller.panelRoot!.SetActive(true);
            screen.Window.Step(3);
            var shot = screen.Capture("meeting-panel");
            ScreenAssert.TextDrawn(shot, controller.mettingTitle!, FrameTheme.Panel);
            screen.Window.Stage.AssertNoExceptions();
        }
        finally
        {
            // Puts back an empty list rather than null, so a later test that opens the panel finds
            // no rows from this one.
            MettingListPanel.CurrentList = new();
        }
    }
}
