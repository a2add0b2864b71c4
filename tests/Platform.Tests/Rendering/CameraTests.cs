/*
 * Checks how a camera maps between world and screen, which cameras are listed, and which one is
 * the main camera. MakeCamera fixes the field of view and a 1280 by 720 screen, so the expected
 * pixels follow from simple trigonometry. Most tests then run one stage step before they question
 * the camera, and the projection tests put points in front of a camera at the origin looking along
 * +Z.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The field of view is vertical; the width follows from the 16:9 screen. The size belongs to
    /// the render world of this stage's engine, so it has to be set for each stage.
    /// </summary>
    private static Camera MakeCamera(TestStage stage, float fov = 60f)
    {
        var camera = stage.Add<Camera>("Camera");
        camera.FieldOfView = fov;
        RenderWorld.Of(stage.Engine).SetScreenSize(1280, 720);
        return camera;
    }

    /// <summary>
    /// For the last row, half the view height at depth 4 is 4 * tan(30) = 2.309, so y = -1 lands at
    /// 360 - 360 / 2.309 = 204.1. Half the width is 4.106, which puts x = 2 at 640 + 311.8 = 951.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 720f)] // tan(30 deg) * 10: the top edge at a 60 degree field
    [InlineData(-10.264f, 0f, 10f, 0f, 360f)] // tan(30) * 16/9 * 10: the left edge
    [InlineData(2f, -1f, 4f, 951.8f, 204.1f)]
    public void WorldPointsLandOnPixelsFromTheBottomLeft(float x, float y, float z, float px, float py)
    {
        using var stage = new TestStage();
        var camera = MakeCamera(stage);
        stage.Step();

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(px, screen.X, 0.5f);
        Assert.Equal(py, screen.Y, 0.5f);
        Assert.Equal(z, screen.Z, 1e-3f);
    }

    [Fact]
    public void MovedAndTurnedCameraProjectsTheSameAsTheLocalView()
    {
        using var stage = new TestStage();
        var camera = MakeCamera(stage);
        camera.Transform.Position = new Vector3(3, 2, -5);
        camera.Transform.EulerAngles = new Vector3(20, 90, 0); // looking along +X, tipped down
        stage.Step();
        var local = new Vector3(1.5f, -0.5f, 7f);
        var world = camera.Transform.TransformPoint(local);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        // The screen point's Z holds the depth along the camera's forward axis, which is what
        // allows ScreenToWorldPoint to find the way back.
        Assert.Equal(local.Z, screen.Z, 1e-3f);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's own origin, so the check holds wherever along the line of sight
        // the ray begins.
        Assert.True(Vector3.Distance(Vector3.Normalize(world - origin), direction) < 1e-4f);
    }

    /// <summary>
    /// The sign of the depth is what tells a caller that the point is behind the camera; the pixel
    /// position alone does not show it.
    /// </summary>
    [Fact]
    public void PointsBehindTheCameraHaveNegativeDepth()
    {
        using var stage = new TestStage();
        var camera = MakeCamera(stage);
        stage.Step();
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0);
    }

    /// <summary>
    /// The texture's 200 by 100 replaces the screen size, so a point straight ahead lands at (100,
    /// 50) and the aspect becomes 2.
    /// </summary>
    [Fact]
    public void TargetTextureGivesThePictureSize()
    {
        using var stage = new TestStage();
        var camera = MakeCamera(stage);
        camera.TargetTexture = new Texture(200, 100);
        camera.Transform.Position = Vector3.Zero;
        stage.Step();
        Assert.Equal(new Vector3(100, 50, 4), camera.WorldToScreenPoint(new Vector3(0, 0, 4)));
        Assert.Equal(2f, camera.Aspect);
    }

    /// <summary>
    /// OrthographicSize is half the view height, so y = 2 reaches the top row at any depth. Pixel
    /// (0, 720) is the top left corner, and its ray starts on the near plane at x = -2 * 16 / 9.
    /// </summary>
    [Fact]
    public void OrthographicRaysRunParallel()
    {
        using var stage = new TestStage();
        var camera = MakeCamera(stage);
        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        stage.Step();

        var screen = camera.WorldToScreenPoint(new Vector3(0, 2, 30));
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(0, 720));

        Assert.Equal(720f, screen.Y, 0.5f);
        Assert.Equal(Vector3.UnitZ, direction);
        Assert.Equal(new Vector3(-2 * 16 / 9f, 2, camera.NearClipPlane), origin, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTaggedSoInDepthOrder()
    {
        using var stage = new TestStage();
        var far = stage.Add<Camera>("Far");
        var near = stage.Add<Camera>("Near");
        var untagged = stage.Add<Camera>("Other");
        far.Tag = near.Tag = Camera.MainCameraTag;
        far.Depth = 5;
        near.Depth = -1;
        untagged.Depth = -10;
        stage.Step();

        Assert.Same(near, Camera.Main);
        // Lower depths come first: -10, -1, 5. The untagged camera leads this list but is passed
        // over when the main one is chosen.
        Assert.Equal(new[] { untagged, near, far }, Camera.AllCameras);

        // From here on no step runs, so disabling and deactivating must show in Main and
        // AllCameras at once.
        near.Enabled = false;
        Assert.Same(far, Camera.Main);
        far.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { untagged }, Camera.AllCameras);
    }

    [Fact]
    public void CullingMaskSelectsLayers()
    {
        using var stage = new TestStage();
        var camera = MakeCamera(stage);
        camera.CullingMask = ~(1 << 7);
        Assert.False(camera.SeesLayer(7));
        Assert.True(camera.SeesLayer(0));
        // Layer 31 is the sign bit of a 32-bit mask, so a test for a result greater than zero
        // would wrongly fail here.
        Assert.True(camera.SeesLayer(31));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Constant, because points that are equal within the tolerance must not get different hash
        /// codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
