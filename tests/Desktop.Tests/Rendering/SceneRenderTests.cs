/*
 * Renders small scenes in an offscreen window and checks single pixels of the captured picture. A
 * test opens the window, adds a camera and some primitives, calls Capture, and finds the pixel to
 * read by projecting a world point with the camera's WorldToScreenPoint. Captured pictures count y
 * upwards from the bottom, as screen points do, while texture pixels start with the top row. The
 * later class changes objects that have stood still for many frames and checks that the next
 * picture shows each change.
 */
using System.Numerics;
using TeloVarin.Desktop.Tests.Support;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class SceneRenderTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    /// <summary>
    /// The camera stands 6 units back on the Z axis and looks towards +Z, so the scene sits around
    /// the origin and the faces at negative Z are the ones seen.
    /// </summary>
    private static Camera AddCamera(OffscreenWindow window)
    {
        var camera = window.Stage.Add<Camera>("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 0, -6);
        return camera;
    }

    /// <summary>
    /// CreatePrimitive is given no window, so callers open theirs first and count on the new object
    /// showing up in its capture. Unlit is the default, which lets a test compare the pixel with
    /// the material's colour directly.
    /// </summary>
    private static MeshRenderer Add(PrimitiveKind kind, Vector3 position, Color color, bool lit = false)
    {
        var renderer = MeshRenderer.CreatePrimitive(kind);
        renderer.Transform.Position = position;
        renderer.Material = new Material(color, lit);
        return renderer;
    }

    [Fact]
    public void ObjectsAppearWhereTheCameraProjectsThemInTheirColours()
    {
        using var window = new OffscreenWindow();
        var camera = AddCamera(window);
        var red = Add(PrimitiveKind.Box, new Vector3(-1.5f, 0.5f, 0), Color.Red);
        var hidden = Add(PrimitiveKind.Box, new Vector3(1.5f, 0.5f, 0), Color.Green);
        hidden.SceneObject.Layer = 7;
        // Clears bit 7 and leaves the other layers on, so the green box on layer 7 is the one
        // object this camera skips.
        camera.CullingMask = ~(1 << 7);
        var yellow = Add(PrimitiveKind.Sphere, new Vector3(0, -1.2f, 0), new Color(1, 1, 0));

        var shot = window.Capture("scene-objects");

        // The projected point is the box's centre, but the pixel shows the front face. The ray
        // from z = -6 meets that face at x = -1.5 * 5.5 / 6 = -1.375, still well within the box.
        ColorAssert.Near(Color.Red, shot.At(camera.WorldToScreenPoint(red.Transform.Position)), where: "red box");
        ColorAssert.Near(new Color(1, 1, 0), shot.At(camera.WorldToScreenPoint(yellow.Transform.Position)), where: "sphere");
        ColorAssert.Near(Background, shot.At(camera.WorldToScreenPoint(hidden.Transform.Position)), where: "box on a culled layer");
        ColorAssert.Near(Background, shot.At(5, 5), where: "corner");
        // The picture is upright: the box above the middle is drawn in the upper half.
        ColorAssert.Near(Color.Red, shot.At(camera.WorldToScreenPoint(red.Transform.Position + new Vector3(0, 0.4f, -0.5f))), where: "top of the box");
    }

    /// <summary>
    /// Without a texture to draw to, the capture has to come from the back buffer. Different
    /// colours above and below the middle make an upside-down picture fail.
    /// </summary>
    [Fact]
    public void TheBackBufferReadsBackUprightAsAWindowsScreenWould()
    {
        using var window = new OffscreenWindow(drawToTexture: false);
        var camera = AddCamera(window);
        var top = Add(PrimitiveKind.Box, new Vector3(0, 1.2f, 0), Color.Red);
        var bottom = Add(PrimitiveKind.Box, new Vector3(0, -1.2f, 0), Color.Green);

        var shot = window.Capture("back-buffer");

        Assert.Null(window.Host.ScreenTarget);
        ColorAssert.Near(Color.Red, shot.At(camera.WorldToScreenPoint(top.Transform.Position)), where: "upper box");
        ColorAssert.Near(Color.Green, shot.At(camera.WorldToScreenPoint(bottom.Transform.Position)), where: "lower box");
    }

    [Fact]
    public void LitSurfacesAreBrightTowardsTheLightAndAmbientAway()
    {
        using var window = new OffscreenWindow();
        var camera = AddCamera(window);
        window.World.Settings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        var sun = window.Stage.Add<Light>("Sun");
        sun.Transform.Forward = new Vector3(1, 0, 0); // light travels to +X: the left side is lit
        var sphere = Add(PrimitiveKind.Sphere, Vector3.Zero, Color.White, lit: true);
        sphere.Transform.LocalScale = new Vector3(3);

        var shot = window.Capture("scene-lit");

        var lit = shot.At(camera.WorldToScreenPoint(new Vector3(-1.3f, 0, -0.5f)));
        var dark = shot.At(camera.WorldToScreenPoint(new Vector3(1.3f, 0, -0.5f)));
        // The lit side gets just a lower bound, because the curved surface does not face the light
        // squarely at this point. The far side gets no direct light, so white shows the ambient
        // 0.2 in each channel.
        Assert.True(lit.R > 0.75f, $"lit side {lit.ToHtml()}");
        ColorAssert.Near(new Color(0.2f, 0.2f, 0.2f), dark, where: "side away from the light");
    }

    [Fact]
    public void BlendedObjectsMixOverOpaqueOnesAndTexturesShowUpright()
    {
        using var window = new OffscreenWindow();
        var camera = AddCamera(window);
        // Red stands behind at z = 1 and blue in front at z = 0. The ray through (-1.5, 0, 0)
        // meets the red quad at x = -1.75, inside its edge at -2, so both lie under the sampled
        // pixel. Half of each gives (0.5, 0, 0.5).
        Add(PrimitiveKind.Quad, new Vector3(-1.5f, 0, 1), Color.Red);
        Add(PrimitiveKind.Quad, new Vector3(-1.5f, 0, 0), new Color(0, 0, 1, 0.5f));

        var checker = new Texture(2, 2, [
            255, 0, 0, 255, 0, 255, 0, 255, // top row: red, green
            0, 0, 255, 255, 255, 255, 255, 255, // bottom row: blue, white
        ]);
        var quad = Add(PrimitiveKind.Quad, new Vector3(1.5f, 0, 0), Color.White);
        // At scale 2 the quad reaches 1 unit to each side of its centre, so each of the four
        // texels covers one unit. The samples at 0.5 fall on texel centres, away from the edges
        // where filtering could mix neighbours.
        quad.Transform.LocalScale = new Vector3(2);
        quad.Material!.MainTexture = checker;

        var shot = window.Capture("scene-blend-texture");

        ColorAssert.Near(new Color(0.5f, 0, 0.5f), shot.At(camera.WorldToScreenPoint(new Vector3(-1.5f, 0, 0))), 0.08f, "half-transparent blue over red");
        Color At(float x, float y) => shot.At(camera.WorldToScreenPoint(new Vector3(1.5f + x, y, 0)));
        ColorAssert.Near(Color.Red, At(-0.5f, 0.5f), 0.1f, "top left");
        ColorAssert.Near(Color.Green, At(0.5f, 0.5f), 0.1f, "top right");
        ColorAssert.Near(Color.Blue, At(-0.5f, -0.5f), 0.1f, "bottom left");
        ColorAssert.Near(Color.White, At(0.5f, -0.5f), 0.1f, "bottom right");
    }

    [Fact]
    public void TextureChangesReachTheScreenNextFrame()
    {
        using var window = new OffscreenWindow();
        var camera = AddCamera(window);
        var frame = new Texture(4, 4);
        var quad = Add(PrimitiveKind.Quad, Vector3.Zero, Color.White);
        quad.Transform.LocalScale = new Vector3(3);
        quad.Material!.MainTexture = frame;

        // Overwrites the texture's own pixel array, four bytes per pixel with full alpha. Writing
        // to the array does not announce itself, hence the MarkChanged call at the end.
        void Fill(byte r, byte g, byte b)
        {
            var p = frame.Pixels;
            for (var i = 0; i < p.Length; i += 4)
                (p[i], p[i + 1], p[i + 2], p[i + 3]) = (r, g, b, 255);
            frame.MarkChanged();
        }

        Fill(255, 0, 0);
        var first = window.Capture("texture-frame-1").At(camera.WorldToScreenPoint(Vector3.Zero));
        // Same texture object and same material as before; the pixels are all that changes, so a
        // picture that is still red means the new pixels were not uploaded.
        Fill(0, 255, 0);
        var second = window.Capture("texture-frame-2").At(camera.WorldToScreenPoint(Vector3.Zero));

        ColorAssert.Near(Color.Red, first, where: "first frame");
        ColorAssert.Near(Color.Green, second, where: "second frame");
    }

    [Fact]
    public void CameraDrawsIntoItsTargetTextureAndTheScreenShowsIt()
    {
        using var window = new OffscreenWindow();
        var screenCamera = AddCamera(window);
        var target = new Texture(64, 32);
        var textureCamera = window.Stage.Add<Camera>("TextureCamera");
        textureCamera.TargetTexture = target;
        // Brings the drawn picture back into the texture's pixels, which the GetPixel checks below
        // read.
        textureCamera.ReadTargetBack = true;
        // The lower depth is there to make this camera draw ahead of the screen camera, so that
        // the quad has a finished picture to show.
        textureCamera.Depth = -1;
        textureCamera.ClearMode = CameraClearMode.SolidColor;
        textureCamera.BackgroundColor = Color.Green;
        // The second scene sits 100 units to the side, out of the screen camera's view. Its red
        // box can reach the screen through the texture alone.
        textureCamera.Transform.Position = new Vector3(100, 0, -3);
        Add(PrimitiveKind.Box, new Vector3(100, 0.6f, 0), Color.Red); // upper middle of the target
        var screen = Add(PrimitiveKind.Quad, Vector3.Zero, Color.White);
        // 4 by 2 has the same shape as the 64 by 32 target, so the picture is not stretched.
        screen.Transform.LocalScale = new Vector3(4, 2, 1);
        screen.Material!.MainTexture = target;

        var shot = window.Capture("render-target");

        ColorAssert.Near(Color.Green, target.GetPixel(2, 2), where: "target corner");
        var box = textureCamera.WorldToScreenPoint(new Vector3(100, 0.6f, -0.5f));
        // Screen points count y from the bottom and texture rows from the top, hence Height - 1 -
        // y.
        ColorAssert.Near(Color.Red, target.GetPixel((int)box.X, target.Height - 1 - (int)box.Y), where: "box in the target, top row first");
        // This point is 0.2 in from the quad's left edge and 0.1 up from its lower edge, 5 percent
        // each way, where the target shows just its green background.
        ColorAssert.Near(Color.Green, shot.At(screenCamera.WorldToScreenPoint(new Vector3(-1.8f, -0.9f, 0))), 0.1f, "target shown on the quad");
        ColorAssert.Near(Color.Red, shot.At(screenCamera.WorldToScreenPoint(new Vector3(0, 0.5f, 0))), 0.1f, "box seen through the quad");
    }

    [Fact]
    public void SkyFadesFromHorizonUpwards()
    {
        using var window = new OffscreenWindow();
        var camera = AddCamera(window);
        camera.ClearMode = CameraClearMode.Sky;
        camera.Transform.EulerAngles = new Vector3(-30, 0, 0); // looking up a little
        var settings = window.World.Settings;
        settings.SkyColor = Color.Blue;
        settings.HorizonColor = Color.White;

        var shot = window.Capture("sky");

        // Row 199 is near the top and row 0 is the bottom, since y counts upwards.
        var top = shot.At(160, 199);
        var bottom = shot.At(160, 0);
        // Blue is full in both sky colours, so red tells them apart: it is 0 in the sky colour and
        // 1 in the white horizon. Less red at the top means the fade runs the right way.
        Assert.True(top.B > 0.9f && top.R < bottom.R - 0.2f, $"top {top.ToHtml()} bottom {bottom.ToHtml()}");
    }
}

/// <summary>
/// Goes through one change after another on the same box: position, colour, light direction, then
/// mesh, lighting and scale together. The steps build on each other, so each expects the state the
/// one before it left behind.
/// </summary>
[Collection(WindowCollection.Name)]
public class SceneChangeTests
{
    [Fact]
    public void ChangesToObjectsThatStoodStillReachTheScreen()
    {
        // Geometry that stood still is kept in buffers of its own and not uploaded again; every kind
        // of change must still show on the next frame.
        using var window = new OffscreenWindow();
        var camera = window.Stage.Add<Camera>("Camera");
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        // With no ambient light, a lit face turned away from the sun is fully black.
        window.World.Settings.AmbientColor = Color.Black;
        var sun = window.Stage.Add<Light>("Sun");
        sun.Transform.Forward = new Vector3(0, 0, 1); // shining on the faces the camera sees
        var box = MeshRenderer.CreatePrimitive(PrimitiveKind.Box);
        box.Material = new Material(Color.Red, lit: true);
        var marker = MeshRenderer.CreatePrimitive(PrimitiveKind.Box);
        marker.Transform.Position = new Vector3(-2, 0, 0);
        marker.Material = new Material(Color.Green, lit: false);
        // Gives the objects enough unchanged frames to count as standing still; the later runs of
        // 40 do the same after a change. Without them the test would not reach the kept buffers.
        window.Step(40);
        // Captures a new picture on each call and samples the front face of a box at the given
        // position, half a unit nearer to the camera than its centre.
        Color AtBox(string name, Vector3 where) => window.Capture(name).At(camera.WorldToScreenPoint(where + new Vector3(0, 0, -0.5f)));

        ColorAssert.Near(Color.Red, AtBox("still-0", Vector3.Zero), where: "standing still");

        box.Transform.Position = new Vector3(2, 0, 0);
        // The first capture after the move looks at the old place, where a stale buffer would
        // still show red.
        ColorAssert.Near(Color.Black, AtBox("still-1-moved", Vector3.Zero), where: "old place after the move");
        ColorAssert.Near(Color.Red, AtBox("still-2-moved", new Vector3(2, 0, 0)), where: "new place after the move");

        window.Step(40);
        box.Material.Color = Color.Blue;
        ColorAssert.Near(Color.Blue, AtBox("still-3-recoloured", new Vector3(2, 0, 0)), where: "recoloured");

        window.Step(40);
        sun.Transform.Forward = new Vector3(0, 0, -1); // now from behind: the seen faces get no light
        ColorAssert.Near(Color.Black, AtBox("still-4-light-turned", new Vector3(2, 0, 0)), where: "light turned away");
        // The marker is unlit and has not been touched, so neither the turned light nor the
        // changes to the other box may alter it.
        ColorAssert.Near(Color.Green, AtBox("still-5-unlit", new Vector3(-2, 0, 0)), where: "unlit marker keeps its colour");

        box.Mesh = Primitives.Get(PrimitiveKind.Sphere);
        // The sun still shines from behind, so the sphere would be black if it stayed lit; blue
        // proves that the switch to unlit arrived as well.
        box.Material.Lit = false;
        box.Transform.LocalScale = new Vector3(0.3f);
        var shot = window.Capture("still-6-new-mesh");
        ColorAssert.Near(Color.Blue, shot.At(camera.WorldToScreenPoint(new Vector3(2, 0, -0.2f))), where: "centre of the small sphere");
        // The old box's front face reached from 1.5 to 2.5 in x and up to 0.5 in y, so this point
        // lay on it. The small sphere does not reach that far, and the background must show.
        ColorAssert.Near(Color.Black, shot.At(camera.WorldToScreenPoint(new Vector3(2.4f, 0.4f, -0.5f))), where: "where the box corner was");
    }
}
