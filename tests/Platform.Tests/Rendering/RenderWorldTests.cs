/*
 * Checks that a RenderWorld lists just the renderers and lights that are enabled on active
 * objects, that each engine has a list of its own, and that bounds follow the transform.
 * CreatePrimitive is given no engine, so a stage has to exist first, and the new object goes to
 * the stage current at that moment.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void RenderersAndLightsAreListedWhileEnabledOnActiveObjects()
    {
        using var stage = new TestStage();
        var world = RenderWorld.Of(stage.Engine);
        var a = MeshRenderer.CreatePrimitive(PrimitiveKind.Box, "A");
        var b = MeshRenderer.CreatePrimitive(PrimitiveKind.Sphere, "B");
        var c = MeshRenderer.CreatePrimitive(PrimitiveKind.Capsule, "C");
        var light = stage.Add<Light>("Sun");
        stage.Step();
        Assert.Equal(3, world.Renderers.Count);
        Assert.Single(world.Lights);

        // No step runs between these changes and the checks, so the lists must react at once.
        // Destroying an object further down does need a step.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        light.Enabled = false;
        Assert.Equal(new[] { c }, world.Renderers);
        Assert.Empty(world.Lights);

        EngineObject.Destroy(c.SceneObject);
        stage.Step();
        a.Enabled = true;
        b.SceneObject.SetActive(true);
        // Compared as sets, since the order after switching renderers back on is not part of the
        // rule.
        Assert.Equal(new HashSet<MeshRenderer> { a, b }, world.Renderers.ToHashSet());
    }

    [Fact]
    public void EachEngineHasItsOwnWorld()
    {
        using var one = new TestStage();
        // Created before the second stage exists, which is what makes it belong to the first.
        var renderer = MeshRenderer.CreatePrimitive(PrimitiveKind.Box);
        one.Step();
        using var two = new TestStage();
        two.Step();

        Assert.Single(RenderWorld.Of(one.Engine).Renderers);
        Assert.Empty(RenderWorld.Of(two.Engine).Renderers);
        Assert.Same(renderer.Mesh, Primitives.Get(PrimitiveKind.Box));
    }

    [Fact]
    public void PrimitiveBoundsFollowTheTransform()
    {
        using var stage = new TestStage();
        var renderer = MeshRenderer.CreatePrimitive(PrimitiveKind.Cylinder);
        renderer.Transform.Position = new(10, 0, 0);
        // Scaling gives a radius and half height of 1 each, so the turned cylinder reaches from 9
        // to 11 along X.
        renderer.Transform.LocalScale = new(2, 1, 2);
        renderer.Transform.EulerAngles = new(0, 0, 90); // lying along X

        var bounds = renderer.WorldBounds;

        Assert.Equal(9f, bounds.Min.X, 1e-4f);
        Assert.Equal(11f, bounds.Max.X, 1e-4f);
        Assert.Equal(2f, bounds.Size.Y, 1e-4f);
        Assert.Equal(2f, bounds.Size.Z, 1e-4f);
    }
}
