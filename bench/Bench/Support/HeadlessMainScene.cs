using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.Support;

/// <summary>
/// The client's main scene on a headless engine stepped by a fake clock, with a throw-away data folder.
/// No server answers on the test context's port, and none is asked for within a run's few simulated seconds.
/// </summary>
public sealed class HeadlessMainScene : IDisposable
{
    private readonly string _root;
    private readonly FakeClock _clock = new();
    private readonly double _frameSeconds;

    /// <param name="frameSeconds">Simulated time per frame.</param>
    public HeadlessMainScene(string name, double frameSeconds = 1 / 60.0)
    {
        _frameSeconds = frameSeconds;
        _root = Directory.CreateTempSubdirectory(name + "-bench-").FullName;
        Engine = new Engine(_clock);
        Engine.MakeCurrent();
        ClientScenes.Register(Engine, ClientContext.ForTests(Engine, _root));
        Engine.Scenes.LoadScene(MainScene.BuildIndex);
        Tick(3);
    }

    public Engine Engine { get; }

    public void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.AdvanceSeconds(_frameSeconds);
            Engine.Tick();
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
