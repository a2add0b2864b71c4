namespace TeloVarin.Platform.AudioRoom.Voice;

/// <summary>
/// Keeps silence off the wire: a frame is sent when it is loud enough or within the hang-over after one
/// that was, so word endings and short pauses survive; the first frame of each burst is marked.
/// </summary>
public sealed class VoiceGate
{
    public const float OpenDbfs = -45f;
    public const int HangoverFrames = 15; // 300 ms of 20 ms frames

    private int _sinceLoud = int.MaxValue;

    public bool Open => _sinceLoud <= HangoverFrames;

    /// <summary>Whether to send this frame, and whether it starts a burst.</summary>
    public (bool Send, bool BurstStart) Next(float dbfs)
    {
        var wasOpen = Open;
        if (dbfs >= OpenDbfs)
            _sinceLoud = 0;
        else if (_sinceLoud != int.MaxValue)
            _sinceLoud++;
        var send = Open;
        return (send, send && !wasOpen);
    }

    public void Reset() => _sinceLoud = int.MaxValue;
}
