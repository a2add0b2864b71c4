/*
 * Draws canvases into an offscreen window and checks the captured pixels, along with layout, the
 * caret and the clipboard. Open builds the window, a camera with a plain background and a canvas;
 * Element places a component on it, and Capture returns the picture that the assertions sample.
 * Canvas units equal pixels here, and y grows upwards from the lower-left corner, so the positions
 * given to Element can be compared directly with those passed to At. Each test owns the window it
 * opens and must dispose of it.
 */
using System.Numerics;
using TeloVarin.Desktop.Tests.Support;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Desktop.Tests.Canvas;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so the window tests take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public class CanvasRenderTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    private static readonly Color PanelColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>
    /// The window is handed over undisposed, and the caller takes it into a using variable.
    /// </summary>
    private static (OffscreenWindow Window, Platform.UI.Canvas Canvas) Open()
    {
        var window = new OffscreenWindow(400, 240);
        var camera = window.Stage.Add<Camera>("Camera");
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Background;
        var canvas = new SceneObject("UI").AddComponent<Platform.UI.Canvas>();
        // Without scaling, one canvas unit is one pixel, which the coordinates in all these tests
        // depend on.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return (window, canvas);
    }

    private static T Element<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        // Zero anchors and pivot pin the element's lower-left corner to that of its parent, so
        // position is an offset from there. The rect is added before the component that draws in
        // it.
        obj.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        return obj.AddComponent<T>();
    }

    [Fact]
    public void ChineseTextIsDrawnInsideItsGlyphBoxesOverItsPanel()
    {
        var (window, canvas) = Open();
        using var _ = window;
        var panel = Element<Image>(canvas.Transform, "Panel", new Vector2(10, 120), new Vector2(380, 100));
        panel.Color = PanelColor;
        var label = Element<Label>(panel.Transform, "Title", new Vector2(10, 20), new Vector2(360, 60));
        label.Text = "纪念馆<b>欢迎</b>您";
        label.FontSize = 36;
        label.Color = Color.White;

        var shot = window.Capture("canvas-chinese-text");

        var item = canvas.DrawList.Items.ToArray().Single(i => i.Graphic == label);
        var glyphs = label.Layout.Glyphs;
        // The text has six characters besides the bold tags; the tags must shape the text without
        // becoming visible glyphs.
        Assert.Equal(6, glyphs.Count(g => g.Visible));
        foreach (var glyph in glyphs)
        {
            var box = item.LocalToScreen(glyph.Rect);
            // Five per cent of the box is enough to prove ink, even for a thin character. Panel
            // and background have red values of 0.2 and 0.1, well under the limit BrightPixels
            // uses.
            Assert.True(BrightPixels(shot, box) > box.Width * box.Height * 0.05, $"glyph {char.ConvertFromUtf32(glyph.CodePoint)} has no ink in {box}");
        }

        var last = item.LocalToScreen(glyphs[^1].Rect);
        // The strip starts 4 pixels after the last glyph, and its width makes it end at x = 376
        // wherever the text stops. Any bright pixel there would be text drawn outside its layout.
        var empty = new Platform.UI.Rect(last.Right + 4, last.Y, 380 - last.Right - 8, last.Height);
        Assert.Equal(0, BrightPixels(shot, empty));
        // The panel spans y 120 to 220 and the label starts at y 140, so this point lies on the
        // panel below the text.
        ColorAssert.Near(PanelColor, shot.At(380, 130), where: "panel beside the text");
        ColorAssert.Near(Background, shot.At(5, 5), where: "outside the panel");
    }

    [Fact]
    public void LabelsDrawnAgainFollowEveryChange()
    {
        // Unchanged labels are drawn from the quads of the frame before; a change must not be missed.
        var (window, canvas) = Open();
        using var _ = window;
        var label = Element<Label>(canvas.Transform, "Name", new Vector2(10, 100), new Vector2(300, 60));
        label.Text = "一一一一";
        label.FontSize = 40;
        label.Color = Color.Red;
        // Counts pixels near the colour in rows 80 to 179 only. The label first covers y 100 to
        // 160; the later move to y 20 puts its top at 80, just outside the rows scanned.
        int Ink(Screenshot shot, Color colour)
        {
            var count = 0;
            for (var y = 80; y < 180; y++)
            {
                for (var x = 0; x < 400; x++)
                {
                    var c = shot.At(x, y);
                    if (MathF.Abs(c.R - colour.R) < 0.2f && MathF.Abs(c.G - colour.G) < 0.2f && MathF.Abs(c.B - colour.B) < 0.2f)
                        count++;
                }
            }

            return count;
        }

        // The captures build on one another: each follows a single change to the label, so their
        // order matters.
        var first = window.Capture("label-1");
        var again = window.Capture("label-2-unchanged");
        label.Color = Color.Green;
        var recoloured = window.Capture("label-3-recoloured");
        label.Text = "一";
        var shorter = window.Capture("label-4-shorter");
        label.RectTransform.AnchoredPosition = new Vector2(10, 20);
        var moved = window.Capture("label-5-moved");

        Assert.True(Ink(first, Color.Red) > 100);
        // The second capture, made with nothing changed, must give exactly the same count.
        Assert.Equal(Ink(first, Color.Red), Ink(again, Color.Red));
        Assert.Equal(0, Ink(recoloured, Color.Red));
        // One character of four should leave about a quarter of the ink; half is the upper limit,
        // and at least one pixel must remain.
        Assert.InRange(Ink(shorter, Color.Green), 1, Ink(recoloured, Color.Green) / 2);
        Assert.Equal(0, Ink(moved, Color.Green));
    }

    [Fact]
    public void LayoutUsesTheFontThatDraws()
    {
        var (window, canvas) = Open();
        using var _ = window;
        var label = Element<Label>(canvas.Transform, "Line", new Vector2(0, 0), new Vector2(800, 60));
        // Overflow keeps the text on one line, so its content width can be compared with a single
        // measured string.
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        label.Text = "会议开始了Meeting";
        label.FontSize = 30;
        // Runs a frame so that the layout exists before it is read.
        window.Step();

        var font = window.Host.Fonts!.Get(30);
        // The whole line may differ by 1.5 pixels, but a single glyph only by 0.01.
        Assert.Equal(font.MeasureString("会议开始了Meeting").X, label.Layout.ContentWidth, 1.5f);
        Assert.Equal(font.MeasureString("会").X, label.Layout.Glyphs[0].Rect.Width, 0.01f);
    }

    [Fact]
    public void ImagesFillClipAndFadeAsTheToolkitSays()
    {
        var (window, canvas) = Open();
        using var _ = window;
        var fill = Element<Image>(canvas.Transform, "Fill", new Vector2(10, 10), new Vector2(100, 40));
        fill.Color = Color.Red;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The image spans x 10 to 110, so half of it ends at 60; the samples at x 30 and 90 fall
        // on either side.
        fill.FillAmount = 0.5f;

        var viewport = Element<RectClip>(canvas.Transform, "Viewport", new Vector2(150, 10), new Vector2(60, 60));
        // Relative to the viewport, this content reaches from (130, -10) to (330, 190), while the
        // viewport shows only x 150 to 210 and y 10 to 70. The samples at (180, 100) and (140, 40)
        // lie in the content but outside the viewport, so they show background only if clipping
        // works.
        var inside = Element<Image>(viewport.Transform, "Content", new Vector2(-20, -20), new Vector2(200, 200));
        inside.Color = Color.Green;

        var faded = Element<Image>(canvas.Transform, "Faded", new Vector2(250, 10), new Vector2(60, 60));
        faded.Color = Color.White;
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var picture = Element<RawImage>(canvas.Transform, "Picture", new Vector2(330, 10), new Vector2(60, 60));
        picture.Texture = new Texture(1, 2, [255, 255, 0, 255, 0, 255, 255, 255]); // yellow over cyan

        var shot = window.Capture("canvas-images");

        ColorAssert.Near(Color.Red, shot.At(30, 30), where: "filled half");
        ColorAssert.Near(Background, shot.At(90, 30), where: "unfilled half");
        ColorAssert.Near(Color.Green, shot.At(180, 40), where: "inside the clip");
        ColorAssert.Near(Background, shot.At(180, 100), where: "content cut off above the clip");
        ColorAssert.Near(Background, shot.At(140, 40), where: "content cut off left of the clip");
        // Half of white over the background gives about (0.55, 0.55, 0.65).
        ColorAssert.Near(Color.Lerp(Background, Color.White, 0.5f), shot.At(280, 40), where: "half-faded group");
        // The picture spans y 10 to 70, so 60 falls in the upper half and must show the first row
        // of the texture's data.
        ColorAssert.Near(new Color(1, 1, 0), shot.At(360, 60), 0.1f, "top of the raw image shows the top row");
        ColorAssert.Near(new Color(0, 1, 1), shot.At(360, 20), 0.1f, "bottom of the raw image");
    }

    [Fact]
    public void SlicedSpritesKeepTheirCornersAndStretchTheMiddle()
    {
        var (window, canvas) = Open();
        using var _ = window;
        // 3x3 texture: red corners, blue edges, green middle; a border of one pixel all round.
        byte[] R = [255, 0, 0, 255], B = [0, 0, 255, 255], G = [0, 255, 0, 255];
        // The pattern is the same upside down and mirrored, so this test does not depend on row
        // order.
        var texture = new Texture(3, 3, [.. R, .. B, .. R, .. B, .. G, .. B, .. R, .. B, .. R]);
        var sliced = Element<Image>(canvas.Transform, "Frame", new Vector2(50, 50), new Vector2(200, 120));
        // The four ones are the border widths. At 200 by 120 the corners stay one pixel and the
        // green middle takes the rest.
        sliced.Sprite = new Sprite(texture, new Platform.UI.Rect(0, 0, 3, 3), new Vector4(1, 1, 1, 1));
        sliced.Type = ImageType.Sliced;
        sliced.Color = Color.White;

        var shot = window.Capture("canvas-sliced");

        ColorAssert.Near(Color.Green, shot.At(150, 110), 0.1f, "stretched middle");
        // 50.5 is the centre of the frame's first pixel. One pixel is all the corner has, so the
        // tolerance is wider here.
        ColorAssert.Near(Color.Red, shot.At(50.5f, 50.5f), 0.25f, "corner kept at one pixel");
        ColorAssert.Near(Color.Blue, shot.At(50.5f, 110), 0.25f, "left edge kept at one pixel");
        ColorAssert.Near(Background, shot.At(45, 110), where: "outside");
    }

    [Fact]
    public void FocusedEmptyFieldShowsItsCaretBesideThePlaceholder()
    {
        var (window, canvas) = Open();
        using var _ = window;
        var field = UIBuild.InputField("Phone", canvas.Transform, new Vector2(300, 60), "手机号");
        field.GetComponent<UIRect>()!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 100), new Vector2(300, 60));
        field.GetComponent<Image>()!.Color = PanelColor;
        // The field is empty, so with red text the caret is the only red thing expected in it.
        field.TextComponent!.Color = Color.Red;
        window.Step();
        field.Activate();
        window.Step();

        var shot = window.Capture("canvas-caret");

        // Checked first, so a hidden caret is reported as such and not as missing pixels.
        Assert.True(field.CaretVisible);
        var item = canvas.DrawList.Items.ToArray().Single(i => i.Graphic == field.TextComponent);
        var caret = item.LocalToScreen(field.CaretRect());
        var red = 0;
        for (var y = (int)caret.Bottom; y < (int)caret.Top; y++)
        {
            // One column more on each side allows for a caret that does not fall on whole pixels.
            // Red pixels from all columns are added up, so a caret 30 high needs at least 24.
            for (var x = (int)caret.Left - 1; x <= (int)caret.Right + 1; x++)
                red += shot.At(x, y) is { R: > 0.7f, G: < 0.3f } ? 1 : 0;
        }

        Assert.True(red >= caret.Height * 0.8f, $"caret at {caret} has {red} red pixels");
    }

    [Fact]
    public void ClipboardTextGoesThroughTheWindowSystem()
    {
        var (window, _) = Open();
        using var __ = window;
        // SDL's clipboard needs its video system running, which is why a window is opened although
        // nothing is drawn.
        var clipboard = new Desktop.Input.SdlClipboard();

        clipboard.SetText("验证码 1234");

        Assert.Equal("验证码 1234", clipboard.GetText());
    }

    /// <summary>
    /// Counts pixels whose red value is above 0.6, so white passes and the dark backgrounds do not.
    /// Edges are cut to whole pixels, with the lower one included and the upper one left out: 10.6
    /// to 14.2 scans 10 to 13. Parts of the box outside the picture are skipped.
    /// </summary>
    private static int BrightPixels(Screenshot shot, Platform.UI.Rect box)
    {
        var count = 0;
        for (var y = (int)box.Bottom; y < (int)box.Top; y++)
        {
            for (var x = (int)box.Left; x < (int)box.Right; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Texture.Width || y >= shot.Texture.Height)
                    continue;
                if (shot.At(x, y).R > 0.6f)
                    count++;
            }
        }

        return count;
    }
}
