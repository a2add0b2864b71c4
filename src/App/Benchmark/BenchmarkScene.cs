/*
 * Populates the benchmark in one call: camera, sun and ground, then boxes, figures and live text.
 * One random source supplies box heights before it reaches the figures, so changing the box count
 * also changes every figure's colour and path.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.App.Benchmark;

/// <summary>
/// The measured scene: a crowd of walking figures built of primitives (a material each, as real
/// avatars have), a field of static boxes on a ground plane, a sun, and a camera over the crowd.
/// </summary>
public static class BenchmarkScene
{
    public static void Build(int avatars, int boxes)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 14, -30);
        camera.Transform.EulerAngles = new Vector3(25, 0, 0);
        camera.FarClipPlane = 300;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveKind.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        ground.Material!.Color = new Color(0.35f, 0.45f, 0.3f);

        // The fixed seed repeats the same layout for the same counts, which keeps runs comparable.
        var random = new Random(7);
        var boxMaterial = new Material(new Color(0.7f, 0.68f, 0.62f));
        // Rounding up gives a square grid with room for every box: 10 boxes give side 4, so box 9
        // lands in column 1, row 2. Zero boxes give side 0, but the loop that divides by it never
        // runs.
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var box = MeshRenderer.CreatePrimitive(PrimitiveKind.Box, "Box");
            box.Material = boxMaterial;
            var height = 0.5f + (float)random.NextDouble() * 3f;
            // Half the height lifts the box so that its base stays at y 0 whatever its height.
            box.Transform.Position = new Vector3((i % side - side / 2f) * 4f, height / 2, (i / side - side / 2f) * 4f + 20);
            box.Transform.LocalScale = new Vector3(1.2f, height, 1.2f);
        }

        for (var i = 0; i < avatars; i++)
        {
            var figure = new SceneObject("Avatar").AddComponent<WalkingFigure>();
            figure.Build(new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()), random);
        }

        new SceneObject("Live Text").AddComponent<LiveText>().Target = BenchmarkCanvas.Build();
    }
}
