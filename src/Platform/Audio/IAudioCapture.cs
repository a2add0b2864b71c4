namespace TeloVarin.Platform.Audio;

/// <summary>
/// A microphone: mono samples at <see cref="SampleRate"/>, taken as they are captured. A machine
/// without one reports <see cref="Available"/> false and never yields a sample.
/// </summary>
public interface IAudioCapture
{
    bool Available { get; }

    int SampleRate { get; }

    void Start();

    void Stop();

    /// <summary>Moves up to <c>into.Length</c> captured samples out; any thread.</summary>
    int Read(Span<float> into);

    /// <summary>Samples captured and not read yet.</summary>
    int Buffered { get; }
}
