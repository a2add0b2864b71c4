/*
 * Brings up the hub's network indicator in the main scene and checks it in a captured picture, not
 * only by object state. The test sets the hub's countdown by hand, steps three frames, then looks
 * in the capture for the label's glyphs and for the icon's red and near-white pixels.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The session hub's network indicator over the login screen, as replies fall overdue.</summary>
[Collection(ScreenCollection.Name)]
public class SessionScreenTests
{
    [Fact]
    public void TheIndicatorShowsItsSignalIconAndTextOverTheLoginScreen()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        var hub = GameNet.instance!;
        hub.hbCountDown = 5f;
        screen.Window.Step(3);
        Assert.True(hub.networkDisplay!.ActiveInHierarchy);

        var shot = screen.Capture("session-network-indicator");

        var text = hub.networkDisplay.GetComponentInChildren<Label>()!;
        ScreenAssert.TextDrawn(shot, text, new Color(0.1f, 0.1f, 0.12f));
        var icon = hub.networkDisplay.GetComponentsInChildren<Image>().Single(i => i.Sprite is not null);
        var canvas = icon.RectTransform.Canvas!;
        // The draw list entry maps the icon's rectangle to screen pixels, so counting stays inside
        // the icon; Single throws unless exactly one entry draws it.
        var box = canvas.DrawList.Items.ToArray().Single(i => i.Graphic == icon).LocalToScreen(icon.RectTransform.Rect);
        Assert.True(shot.Count(box, c => c.R > 0.7f && c.G < 0.4f) > 20, "the red slash across the bars");
        Assert.True(shot.Count(box, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 20, "the lit bars");
        screen.Window.Stage.AssertNoExceptions();
    }
}
