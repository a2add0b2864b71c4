/*
 * Takes one window through the picture view, the open book, the dialogue and the tutorial, with a
 * capture at each stage. The stages share the window, so their order counts: the viewer is closed
 * before the dialogue opens, and the dialogue before the tutorial. Pictures and pages are plain
 * colours made by Solid, which lets a single sampled pixel tell what is shown.
 */
using System.Numerics;
using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The exhibit viewer, the dialogue box and the tutorial as drawn.</summary>
[Collection(ScreenCollection.Name)]
public class ExhibitScreenTests
{
    /// <summary>
    /// Fills four bytes per pixel in the order red, green, blue, alpha, with alpha full. Channels
    /// must lie in 0 to 1, and the cast cuts the fraction off: 0.9 becomes 229.
    /// </summary>
    private static Texture Solid(int w, int h, Color c)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(c.R * 255);
            rgba[i + 1] = (byte)(c.G * 255);
            rgba[i + 2] = (byte)(c.B * 255);
            rgba[i + 3] = 255;
        }

        return new Texture(w, h, rgba);
    }

    [Fact]
    public void ThePictureTheBookTheDialogueAndTheTutorialAreDrawn()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        var viewer = ObjectDisplay.ins!;

        var red = new Color(0.9f, 0.1f, 0.1f);
        viewer.ActiveImageDisplay(Solid(200, 100, red));
        viewer.SetDisplayText("标题", "副标题", "正文", "", -1);
        screen.Window.Step(2);
        var picture = screen.Capture("exhibits-render-picture");
        var centre = viewer.imagedisplay!.RectTransform.ScreenRect.Center;
        Assert.True(picture.At(centre.X, centre.Y).R > 0.8f);
        Assert.False(viewer.waterMarkObj!.ActiveSelf); // only on the island

        // The five pages share red 0.1 and blue 0.9 and differ in green, which rises from 0.2 to
        // 0.8.
        var pages = Enumerable.Range(0, 5).Select(i => Solid(8, 8, new Color(0.1f, 0.2f + (i * 0.15f), 0.9f))).ToList();
        viewer.ActiveBookDisplay(Solid(8, 8, new Color(0.5f, 0.1f, 0.1f)), pages);
        viewer.OpenBook();
        screen.Window.Step(20);
        var book = screen.Capture("exhibits-render-book-open");
        // the 3D view shows the open book in the middle of the screen: the left page is page 4 (blue)
        var left = book.At(1280 * 0.42f, 360);
        // These limits tell a page from the cover, which has red 0.5 and blue 0.1.
        Assert.True(left.B > 0.6f && left.R < 0.4f, left.ToString());
        viewer.DisableDisplay();

        DialogueShow.OpenDialogue(null, "讲解员", [new DialogueContent { content = "这是一段会慢慢打出来的讲解词。" }]);
        screen.Window.Stage.Clock.AdvanceSeconds(0.3);
        screen.Window.Step(3);
        screen.Capture("exhibits-render-dialogue-typing");
        var typed = DialogueShow.instance!.content!.Text.Length;
        // The sentence has 15 characters, so 1 to 13 means that typing has begun and is not yet
        // finished.
        Assert.InRange(typed, 1, 13);

        DialogueShow.instance.CloseByKey();
        UIManager.instance!.OpenMenuDisableControl("Tutorial");
        var tutorial = EngineObject.FindObjectOfType<TutorialPanel>()!;
        tutorial.NextPage();
        screen.Window.Step(2);
        var shot = screen.Capture("exhibits-render-tutorial-page2");
        ScreenAssert.TextDrawn(shot, tutorial.content!, Client.Scenes.Main.Frame.FrameTheme.Panel);
    }
}
