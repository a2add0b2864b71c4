/*
 * Fills in the date calculator as a player would, lets it compute, and checks the layout and
 * pixels of the result page. Rectangles come from the live controls, and a background colour
 * sampled from the picture serves as the reference for deciding what counts as drawn text.
 */
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The date calculator's result page as the player sees it.</summary>
[Collection(ScreenCollection.Name)]
public class DateCalculatorScreenTests
{
    [Fact]
    public void TheResultPageDrawsEachResultInsideItsOwnBoxWithinThePanel()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        // Set before the calculation because the result page has a name line, which must not be
        // blank.
        GameNet.instance!.playerName = "张三";
        UIManager.instance!.OpenMenuWithControl(Dangling.MenuName);
        screen.Window.Step();
        var panel = Dangling.instance!;
        panel.OpenPage2();
        panel.startYear!.Text = "2021";
        panel.startMonth!.Text = "7";
        panel.startDay!.Text = "1";
        panel.GenResult();
        screen.Window.Step(3);
        var shot = screen.Capture("date-calculator-result");

        // The pages are found by child order: index 1 is the entry page, which must have closed,
        // and index 2 the result page. Reordering the children breaks these checks.
        var page3 = panel.Transform.GetChild(2).SceneObject;
        Assert.True(page3.ActiveInHierarchy);
        Assert.False(panel.Transform.GetChild(1).SceneObject.ActiveSelf);
        var menu = panel.Transform.Parent!.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(menu.Left >= 0 && menu.Right <= 1280 && menu.Bottom >= 0 && menu.Top <= 720, menu.ToString());
        // Taken 12 pixels inside the menu's left edge at mid-height, so that spot has to stay free
        // of text and decoration.
        var background = shot.At(menu.Left + 12, menu.Center.Y);
        // The order matters below: the first two entries are the date boxes and the third is the
        // total.
        Label[] results = [panel.resultStart!, panel.resultEnd!, panel.resultTotal!, panel.resultName!];
        var boxes = results.Select(l => l.RectTransform.ScreenRect).ToArray();
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            Assert.True(box.Left >= menu.Left && box.Right <= menu.Right && box.Bottom >= menu.Bottom && box.Top <= menu.Top,
                $"{results[i].SceneObject.Name} {box} outside {menu}");
            Assert.True(shot.Count(box, c => Distance(c, background) > 0.3f) > 40, $"{results[i].SceneObject.Name}: no text drawn");
            // Starting at i + 1 compares each pair once, six pairs for four boxes.
            for (var j = i + 1; j < boxes.Length; j++)
                Assert.False(box.Overlaps(boxes[j]), $"{results[i].SceneObject.Name} overlaps {results[j].SceneObject.Name}");
        }

        // the four lines of each date stay within their box: nothing drawn in the bands just above and below
        foreach (var box in boxes[..2])
        {
            // The band is at most 24 pixels high and stops at the menu's top, so pixels outside
            // the menu aren't mistaken for spilled text. With a gap of 10 it is 10 high.
            var above = new Rect(box.X, box.Top, box.Width, Math.Min(24, menu.Top - box.Top));
            var below = new Rect(box.X, box.Bottom - 24, box.Width, 24);
            Assert.Equal(0, shot.Count(above, c => Distance(c, background) > 0.3f));
            Assert.Equal(0, shot.Count(below, c => Distance(c, background) > 0.3f));
        }

        Assert.True(shot.Count(boxes[2], c => Distance(c, panel.resultTotal!.Color) < 0.2f) > 40, "the total in its accent colour");
        screen.Window.Stage.AssertNoExceptions();
    }

    /// <summary>
    /// Adds up the three channel differences and ignores alpha. A difference of 0.15 on every
    /// channel gives 0.45 and passes the 0.3 threshold, though no single channel would.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
