/*
 * Plays 200 page turns through a media controller and prints the time per turn and the managed
 * memory still held afterwards. The heap is read in a settled state before and after the turns,
 * with the controller still alive, so the difference shows what it keeps.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Bench.Meetings;

/// <summary>200 turns of 1920 × 1080 pages through the picture arrival: memory held afterwards, in pictures.</summary>
public static class PageTurnProbe
{
    public static void Run()
    {
        var engine = new Engine(new FakeClock());
        engine.MakeCurrent();
        var obj = new SceneObject("MettingManager");
        var controller = obj.AddComponent<MettingManager>();
        controller.mediaImageDisplay = new SceneObject("Image", obj.Transform).AddComponent<RawImage>();
        controller.mettingMediaLarge = MeshRenderer.CreatePrimitive(PrimitiveKind.Quad, "Large", obj.Transform);
        controller.mettingMediaLarge.Material = new Material();
        const int turns = 200;
        // One picture at four bytes a pixel is 1920 × 1080 × 4 = 8,294,400 bytes, the unit in
        // which held memory is printed.
        long picture = 1920L * 1080 * 4;
        long before = Settled();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < turns; i++)
        {
            string url = "http://host/page" + i + ".png";
            // The URL differs on each turn, and the picture arrives under the one just requested.
            controller.SetMediaDisplay(url, true, 0);
            controller.PictureArrived(url, new Texture(1920, 1080));
        }

        watch.Stop();
        long held = Settled() - before;
        Console.WriteLine($"{turns} turns of 1920x1080: {watch.Elapsed.TotalMilliseconds / turns:F3} ms per turn, " +
                          $"held after: {held / (double)picture:F2} pictures ({held / 1024.0 / 1024.0:F1} MiB)");
        // Keeps the controller reachable through the second reading; otherwise it could be
        // collected early and its pictures left out.
        GC.KeepAlive(controller);
    }

    private static long Settled()
    {
        // Objects with finalizers are freed only by a collection after their finalizer has run,
        // hence the second pass.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
