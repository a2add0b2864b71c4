/*
 * Puts a wrapped link, the interaction buttons and the video bar on a 1280x720 window and checks
 * them by their layout and by the pixels drawn. The tests get their window from MainScreen, set
 * the state through the client's own objects, then step the window so that layout and drawing
 * catch up before the capture. Positions to sample come from the live UI rectangles, not from
 * fixed coordinates. The interaction buttons are kept in static state, so that test has to take
 * its points out again.
 */
using System.Numerics;
using TeloVarin.Client;
using TeloVarin.Client.Interact;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>Link text, the interaction buttons and the video bar as drawn in the main scene.</summary>
[Collection(ScreenCollection.Name)]
public class ExhibitControlsScreenTests
{
    /// <summary>
    /// Hides the login panel because it would cover what the tests look at. The caller owns the
    /// returned window and disposes it.
    /// </summary>
    private static ClientScreen MainScreen()
    {
        var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        return screen;
    }

    [Fact]
    public void AWrappedLinkIsUnderlinedInLinkColourOnEachOfItsLines()
    {
        using var screen = MainScreen();
        var stage = screen.Window.Stage;
        var canvas = stage.Add<Canvas>("LinkCanvas");
        // The high sort order lifts this canvas over the scene's own UI, so the sampled pixels
        // come from the backdrop and the text.
        canvas.SortOrder = 100;
        var backdrop = stage.Create("Backdrop", canvas.Transform);
        backdrop.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(640, 360), new Vector2(400, 300));
        backdrop.AddComponent<Image>().Color = Color.White;
        var obj = stage.Create("Notice", canvas.Transform);
        // The width forces the wrap: 240 units at font size 28 hold about eight full-width
        // characters, and the link alone has thirteen.
        obj.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(640, 360), new Vector2(240, 200));
        var text = obj.AddComponent<HyperText>();
        text.FontSize = 28;
        text.Color = Color.Black;
        text.Text = "公告：<a href=https://a.test>这是一条会换到下一行的链接</a>。";
        screen.Window.Step(2);

        var shot = screen.Capture("exhibits-render-wrapped-link");
        var link = Assert.Single(text.Links);
        Assert.True(link.Boxes.Count >= 2, $"{link.Boxes.Count} line(s)");
        foreach (var box in link.Boxes)
        {
            // The underline hangs below the box's lower edge, so half its height further down is
            // its middle. The point is in the text's local units and has to be turned into screen
            // pixels before the capture is read.
            var under = text.RectTransform.LocalToScreen(new Vector2(box.Center.X, box.Y - (HyperText.UnderlineHeight / 2)));
            ColorAssert.Near(HyperText.LinkColor, shot.At(under.X, under.Y), 0.08f, $"underline of {box}");
        }
    }

    [Fact]
    public void TwoInteractionButtonsStandOnScreenWithTheMarkerOnTheFirst()
    {
        using var screen = MainScreen();
        // ToList matters here: the Select creates scene objects, so going through it again without
        // the list would make new points that match no button.
        var points = new[] { "开灯", "坐下" }.Select(caption =>
        {
            var point = screen.Window.Stage.Create("Point " + caption).AddComponent<InteractObject>();
            point.buttonName = caption;
            return point;
        }).ToList();
        try
        {
            foreach (var point in points)
                InteractManager.SetInteractButton(point, true);
            screen.Window.Step(3);
            var shot = screen.Capture("exhibits-render-two-buttons");

            var manager = InteractManager.instance!;
            var buttons = points.Select(p => InteractManager.activeButtons[p].GetComponent<UIRect>()!.ScreenRect).ToList();
            // Screen Y counts upwards, so Top is the larger edge and is held against the window's
            // height.
            Assert.All(buttons, r => Assert.True(r.X >= 0 && r.Right <= 1280 && r.Y >= 0 && r.Top <= 720, r.ToString()));
            Assert.False(buttons[0].Overlaps(buttons[1]), $"{buttons[0]} and {buttons[1]}");
            Assert.Equal(0, manager.SelectedIndex);
            var marker = manager.selection!;
            Assert.True(marker.ActiveInHierarchy);
            var mark = marker.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(buttons[0].Overlaps(mark) && !buttons[1].Overlaps(mark), $"marker {mark}");
            // the marker's ink shows on the first button only
            int Ink(Rect r) => shot.Count(r, c => Math.Abs(c.R - shot.At(r.Center.X, r.Center.Y).R) > 0.2f);
            // Ink takes the colour at a rectangle's own centre as the base and counts the pixels
            // whose red differs from it by more than 0.2.
            Assert.NotEqual(Ink(buttons[0]), Ink(buttons[1]));
        }
        finally
        {
            // Runs after a failed assertion too, since the static button table would otherwise
            // carry these points past the end of this window.
            foreach (var point in points)
                InteractManager.SetInteractButton(point, false);
        }
    }

    [Fact]
    public void TheVideoBarSlidesInWithPauseTheSliderAndTheTime()
    {
        using var screen = MainScreen();
        var viewer = ObjectDisplay.ins!;
        viewer.ActiveImageDisplay(new Texture(8, 8));
        viewer.SetDisplayText("影像", "", "", "https://a.test/v.mp4", -1);
        // The playing state is set by hand, pause shown and play hidden, so the test does not
        // depend on a video being loaded.
        viewer.videoComponent!.SetActive(true);
        viewer.playButton!.SetActive(false);
        viewer.pauseButton!.SetActive(true);
        viewer.progressSlider!.SetValueWithoutNotify(0.5f);
        viewer.timeInfo!.Text = ObjectDisplay.FormatTime(2, 3);
        viewer.ToggleVideoControlVisualable();
        // Twice the slide's duration makes sure that the bar has arrived. The clock is moved
        // first, and the steps after it let the slide and the layout use the new time.
        screen.Window.Stage.Clock.AdvanceSeconds(ObjectDisplay.ControlBarSeconds * 2);
        screen.Window.Step(3);

        var shot = screen.Capture("exhibits-render-video-bar");
        var bar = viewer.panelVisual!.ScreenRect;
        Assert.True(Math.Abs(bar.Y) < 1 && bar.Height > 100, bar.ToString()); // slid in to the bottom edge
        ScreenAssert.TextDrawn(shot, viewer.timeInfo, Color.Black);
        ScreenAssert.TextDrawn(shot, viewer.pauseButton.GetComponentInChildren<Label>()!, FrameThemeButton(viewer));
    }

    /// <summary>
    /// The label is compared with the colour its own button has at that moment, so the check
    /// follows the button instead of a fixed theme colour.
    /// </summary>
    private static Color FrameThemeButton(ObjectDisplay viewer) =>
        viewer.pauseButton!.GetComponent<Image>()!.Color;
}
