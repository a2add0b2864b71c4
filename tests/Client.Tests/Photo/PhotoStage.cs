/*
 * Builds the main scene for the photo tests and replaces the two things a test cannot use for
 * real, reading the screen and starting programs. The constructor hands FakeScreen to the render
 * world and RecordingLauncher to the share handler; both keep a record of their calls that tests
 * read later. Seed, Shoot and Reload drive the manager and return once the files are written or
 * the work is finished. Photos are real files in the manager's own folder.
 */
using TeloVarin.Client.Photo;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.Tests.Photo;

/// <summary>The main scene with photo mode, a screen that reads back as a flat colour, and a recording launcher.</summary>
public sealed class PhotoStage : IDisposable
{
    public PhotoStage()
    {
        // Has to come first: the singletons read below exist only once the main scene is built,
        // and FakeScreen needs the manager.
        Main = new MainSceneStage(frameSeconds: 0.02);
        Manager = ScreenshotManager.instance!;
        Folder = Manager.folder!;
        Screen = new FakeScreen(Manager);
        // The same size as FakeScreen delivers, so the screen and the picture read from it agree.
        RenderWorld.Of(Main.Stage.Engine).SetScreenSize(64, 36);
        RenderWorld.Of(Main.Stage.Engine).ScreenReader = Screen;
        ShareHandler.instance!.launcher = Launcher;
    }

    public MainSceneStage Main { get; }

    public ScreenshotManager Manager { get; }

    public PhotoFolder Folder { get; }

    public FakeScreen Screen { get; }

    public RecordingLauncher Launcher { get; } = new();

    /// <summary>
    /// Lists the folder again on each access, so it shows deletions and new photos at once.
    /// </summary>
    public string[] Files => Folder.List();

    /// <summary>Photos already in the folder, one second apart in name.</summary>
    public string[] Seed(int count, int width = 8, int height = 4)
    {
        Directory.CreateDirectory(Folder.Directory);
        var png = PngEncoder.Encode(new Texture(width, height), keepAlpha: false);
        // Ten million ticks are one second. ToArray matters because Select is lazy: without it the
        // files would be written only when the result is enumerated, and again on each further
        // pass.
        return Enumerable.Range(0, count)
            .Select(i => Folder.Write(600_000_000_000_000_000L + i * 10_000_000L, png)!)
            .ToArray();
    }

    /// <summary>Presses the shutter and steps until the capture is over.</summary>
    public void Shoot()
    {
        Manager.TakeScreenshot();
        Main.Stage.StepUntil(() => !Manager.Capturing, 2, "the capture");
        // One more frame after Capturing turns false, for whatever the end of the capture leaves
        // to the next frame.
        Main.Stage.Step();
    }

    public void Reload()
    {
        Manager.OpenPicDisplay();
        Main.Stage.StepUntil(() => !Manager.Reloading, 20, "the album");
    }

    /// <summary>What the toast shows last.</summary>
    public string Toast => Main.Toast.textContent!.Text;

    public void Dispose() => Main.Dispose();

    public sealed class FakeScreen(ScreenshotManager manager) : IScreenReader
    {
        public bool Works { get; set; } = true;

        public List<(bool Watermark, bool Interface)> Reads { get; } = new();

        /// <summary>What the screen would show at each read: the drawn canvases and what is on them.</summary>
        public List<string[]> Shown { get; } = new();

        public bool TryReadScreen(Texture destination)
        {
            // Recorded before the Works check, so a failed read is counted too, and taken during
            // the call because the manager restores the interface afterwards.
            Reads.Add((manager.watermark!.ActiveSelf, Client.UI.UIManager.instance!.SceneObject.ActiveSelf));
            Shown.Add(DrawnCanvases(manager.Engine));
            if (!Works)
                return false;
            destination.Resize(64, 36);
            var pixels = destination.Pixels;
            // Four bytes per pixel in the order red, green, blue, alpha, giving one opaque colour
            // throughout.
            for (var i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = 200;
                pixels[i + 1] = 40;
                pixels[i + 2] = 10;
                pixels[i + 3] = 255;
            }

            return true;
        }
    }

    /// <summary>Each drawn screen canvas with the active objects right under it, as "canvas/child".</summary>
    public static string[] DrawnCanvases(Platform.Runtime.Engine engine)
    {
        var shown = new List<string>();
        foreach (var canvas in Platform.UI.UIContext.Of(engine).Canvases)
        {
            // World-space canvases belong to the scene and not to the screen overlay, so they are
            // left out, as are disabled ones.
            if (!canvas.IsActiveAndEnabled || canvas.IsWorldSpace)
                continue;
            shown.Add(canvas.SceneObject.Name);
            for (var i = 0; i < canvas.Transform.ChildCount; i++)
            {
                var child = canvas.Transform.GetChild(i).SceneObject;
                // Only direct children are looked at, and by their own active flag; anything
                // nested deeper does not appear in the result.
                if (child.ActiveSelf)
                    shown.Add(canvas.SceneObject.Name + "/" + child.Name);
            }
        }

        return shown.ToArray();
    }

    public sealed class RecordingLauncher : IProcessLauncher
    {
        public List<(string Program, string[] Arguments)> Started { get; } = new();

        /// <summary>
        /// The result RunAsync reports. Start ignores it and returns true whatever it is.
        /// </summary>
        public int? ExitCode { get; set; } = 0;

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            // Sharing may launch from another thread, and List is not made for simultaneous
            // writes.
            lock (Started)
                Started.Add((program, arguments.ToArray()));
            return true;
        }

        public Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            // Recorded through Start, so both kinds of launch land in one list in call order. The
            // task is already complete and the timeout plays no part.
            Start(program, arguments);
            return Task.FromResult(ExitCode);
        }
    }
}
