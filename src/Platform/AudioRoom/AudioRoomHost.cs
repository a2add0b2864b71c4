using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.AudioRoom;

/// <summary>
/// Holds the one shared audio room of a frame loop: created on first request by <see cref="Factory"/>
/// (a loopback room unless the application sets another) and kept, as the same object, until destroyed.
/// </summary>
public sealed class AudioRoomHost
{
    private readonly Engine _engine;
    private IAudioRoom? _shared;

    internal AudioRoomHost(Engine engine) => _engine = engine;

    public static AudioRoomHost Of(Engine engine) => engine.Get<AudioRoomHost>();

    public static AudioRoomHost Current => Of(Engine.Current);

    public Func<Engine, IAudioRoom> Factory { get; set; } = LoopbackAudioRoom.OnEngine;

    public bool HasShared => _shared is not null;

    public IAudioRoom GetShared() => _shared ??= Factory(_engine);

    /// <summary>Drops the shared room; the next request creates a new one.</summary>
    public void DestroyShared()
    {
        var room = _shared;
        _shared = null;
        (room as IDisposable)?.Dispose();
    }
}
