using BenchmarkDotNet.Attributes;
using TeloVarin.Bench.Support;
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

    private HeadlessMainScene _scene = null!;

    [Params(false, true)]
    public bool ToastOverlayAndMenu { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new HeadlessMainScene("frame", FrameSeconds);
        if (ToastOverlayAndMenu)
        {
            UIManager.instance!.OpenMenuDisableControl(SettingsMenuBuilder.MenuName);
            MessageShow.Loading!.SetActive(true);
            MessageShow.ShowText("已创建队伍", MessageIcon.Complete);
        }

        _scene.Tick(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Tick(1);
}
