/*
 * Draws white tags on world-space canvases into an offscreen window and judges them by counting
 * bright pixels. The first test compares a tag's place and width with the camera's own projection,
 * and expects nothing at all from a tag behind the camera. The second covers the view with a black
 * screen canvas and expects no white to show through. Bright does the counting for both, on dark
 * backgrounds that stay below its limit.
 */
using System.Numerics;
using TeloVarin.Desktop.Tests.Support;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Desktop.Tests.Canvas;

/// <summary>Name tags: world-space canvases drawn where the camera sees them, not as overlays.</summary>
[Collection(WindowCollection.Name)]
public class WorldCanvasRenderTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    /// <summary>
    /// The negative z puts the tag behind the camera, where a projection without a depth check
    /// could still draw it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 5f, true)]
    [InlineData(0f, 0.5f, 10f, true)]
    [InlineData(0f, 0.5f, -5f, false)]
    public void A_tag_is_drawn_at_its_place_in_view_at_the_size_its_distance_gives(float x, float y, float z, bool visible)
    {
        using var window = new OffscreenWindow(400, 240);
        var camera = window.Stage.Add<Camera>("Camera");
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Background;

        var tag = new SceneObject("Tag");
        tag.Transform.Position = new Vector3(x, y, z);
        // The canvas is 100 by 40 units, so this scale makes the tag 1 by 0.4 in the world.
        tag.Transform.LocalScale = new Vector3(0.01f);
        tag.AddComponent<UIRect>().SizeDelta = new Vector2(100, 40);
        tag.AddComponent<Platform.UI.Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var plate = new SceneObject("Plate", tag.Transform);
        // Anchors from zero to one with no extra size stretch the plate over its whole parent, so
        // the entire tag is white.
        plate.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        plate.AddComponent<Image>().Color = Color.White;

        var shot = window.Capture($"world-canvas-{z}");

        // The projection gives the expected place, so the test holds no pixel positions of its own
        // that would depend on the camera's field of view.
        var centre = camera.WorldToScreenPoint(tag.Transform.Position);
        // The overlay place of the canvas's own units: its lower-left corner, 100 x 40 pixels.
        Assert.Equal(0, Bright(shot, new Platform.UI.Rect(0, 0, 100, 40)));
        if (!visible)
        {
            Assert.Equal(0, Bright(shot, new Platform.UI.Rect(0, 0, 400, 240)));
            return;
        }

        ColorAssert.Near(Color.White, shot.At((int)centre.X, (int)centre.Y), where: "the tag's centre");
        // One metre wide in the world: the drawn width follows the distance.
        var edge = camera.WorldToScreenPoint(tag.Transform.Position + new Vector3(0.5f, 0, 0));
        // Half the tag's width is projected and doubled. With the centre at 200 and the edge at
        // 221, 42 pixels are expected and 36 to 48 are accepted.
        float expected = 2 * (edge.X - centre.X);
        int drawn = 0;
        // Counts along the single row through the tag's centre, over the full 400 pixels of the
        // window.
        for (int px = 0; px < 400; px++)
            if (shot.At(px, (int)centre.Y).R > 0.6f)
                drawn++;
        Assert.InRange(drawn, expected * 0.9f - 2, expected * 1.1f + 2);
    }

    [Fact]
    public void Screen_canvases_draw_over_tags_whatever_their_order()
    {
        using var window = new OffscreenWindow(400, 240);
        var camera = window.Stage.Add<Camera>("Camera");
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Background;
        var cover = new SceneObject("Cover").AddComponent<Platform.UI.Canvas>();
        // Far below the tag's 10, so sorting by this number alone would put the tag on top. The
        // tag must stay hidden all the same.
        cover.SortOrder = -1000;
        var panel = new SceneObject("Panel", cover.Transform);
        panel.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Black has no red, so the cover itself adds nothing to the count.
        panel.AddComponent<Image>().Color = Color.Black;
        var tag = new SceneObject("Tag");
        tag.Transform.Position = new Vector3(0, 0, 5);
        tag.Transform.LocalScale = new Vector3(0.01f);
        tag.AddComponent<UIRect>().SizeDelta = new Vector2(100, 40);
        var canvas = tag.AddComponent<Platform.UI.Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortOrder = 10;
        var plate = new SceneObject("Plate", tag.Transform);
        plate.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        plate.AddComponent<Image>().Color = Color.White;

        var shot = window.Capture("world-canvas-under-cover");

        Assert.Equal(0, Bright(shot, new Platform.UI.Rect(0, 0, 400, 240)));
    }

    /// <summary>
    /// Only the upper edges are checked against the picture, so a box must not start below zero;
    /// all callers begin at (0, 0).
    /// </summary>
    private static int Bright(Screenshot shot, Platform.UI.Rect box)
    {
        var count = 0;
        for (var py = (int)box.Bottom; py < (int)box.Top; py++)
            for (var px = (int)box.Left; px < (int)box.Right; px++)
                if (px < shot.Texture.Width && py < shot.Texture.Height && shot.At(px, py).R > 0.6f)
                    count++;
        return count;
    }
}
