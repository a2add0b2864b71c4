using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Audio;

/// <summary>The sound of one frame loop: its output device and the listener's master volume.</summary>
public sealed class AudioSystem
{
    public static AudioSystem Of(Engine engine) => engine.Get<AudioSystem>();

    public static AudioSystem Current => Of(Engine.Current);

    /// <summary>Where sound goes; silent until the desktop backend sets its device.</summary>
    public IAudioOutput Output { get; set; } = SilentAudioOutput.Instance;

    /// <summary>Master volume 0..1 (the listener's).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>While set, sources keep their time but are not heard.</summary>
    public bool Paused { get; set; }
}
