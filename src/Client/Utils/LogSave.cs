using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Utils;

/// <summary>Copies the log stream into a file per run, only while the session's test switch is on.</summary>
public sealed class LogSave : Behaviour
{
    /// <summary>Set by the scene before the object wakes.</summary>
    public ClientContext Context = null!;

    public string filepath = string.Empty;

    public string filename = string.Empty;

    private LogFileSink? _sink;

    protected override void Awake()
    {
        if (GameNet.instance is not { testV: true })
        {
            Destroy(SceneObject);
            return;
        }

        // Desktop folders need no permission; the sink opens the file once and keeps it.
        _sink = new LogFileSink(Context.LogDirectory, Engine.WallClock);
        filepath = Context.LogDirectory + "/";
        filename = _sink.FileName;
        _sink.Attach();
    }

    protected override void OnDestroy()
    {
        _sink?.Dispose();
        _sink = null;
    }
}
