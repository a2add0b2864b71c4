using BenchmarkDotNet.Attributes;
using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.UI;

/// <summary>
/// One frame of the main scene (updates, tweens, layout and draw lists; no drawing) while a toast fades,
/// the busy overlay is up and the settings menu is open, beside the same scene at rest.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    // one clock tick per frame, so the 0.2 s fade-in stays under way for the whole run
    private const double FrameSeconds = 1e-7;

    private readonly string _root = Directory.CreateTempSubdirectory("frame-bench-").FullName;
    private FakeClock _clock = null!;
    private Engine _engine = null!;

    [Params(false, true)]
    public bool ToastOverlayAndMenu { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new Engine(_clock);
        _engine.MakeCurrent();
        // no server answers on this port, and none is asked for within the run's few simulated seconds
        var context = ClientContext.ForTests(_engine, _root);
        ClientScenes.Register(_engine, context);
        _engine.Scenes.LoadScene(MainScene.BuildIndex);
        Tick(3);
        if (ToastOverlayAndMenu)
        {
            UIManager.instance!.OpenMenuDisableControl(SettingsMenuBuilder.MenuName);
            MessageShow.Loading!.SetActive(true);
            MessageShow.ShowText("已创建队伍", MessageIcon.Complete);
        }

        Tick(3);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public void Frame() => Tick(1);

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.AdvanceSeconds(FrameSeconds);
            _engine.Tick();
        }
    }
}
