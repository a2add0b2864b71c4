using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Audio;

/// <summary>The ear of the scene; its volume is the master volume of every source.</summary>
public sealed class AudioListener : Behaviour
{
    public float Volume
    {
        get => Engine.Get<AudioSystem>().MasterVolume;
        set => Engine.Get<AudioSystem>().MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
