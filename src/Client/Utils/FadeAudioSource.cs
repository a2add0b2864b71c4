using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Tweening;

namespace TeloVarin.Client.Utils;

/// <summary>
/// Fades a looping source in a second after it is enabled. The volume set on the source is the fade's
/// length in seconds; the fade always ends at full volume.
/// </summary>
public sealed class FadeAudioSource : Behaviour
{
    protected override void OnEnable() => Invoke(nameof(EnableAudio), 1f);

    public void EnableAudio()
    {
        var source = GetComponent<AudioSource>();
        if (source is null)
            return;
        if (!source.Loop)
            source.Loop = true;
        var seconds = source.Volume;
        source.Volume = 0f;
        Tweens.Of(Engine).To(() => source.Volume, v => source.Volume = v, 1f, seconds).SetTarget(source);
    }
}
