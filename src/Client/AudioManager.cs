/*
 * Plays interface sounds through static methods that need no reference from the caller: each takes
 * its clip from the component registered in Awake and hands it to that component's one-shot
 * source. With no component registered, or with the clip or source unset, the call does nothing.
 * Footsteps have a source of their own; this code only exposes it and swaps its clip.
 */
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>The interface's one-shot sounds and the footstep source.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public AudioSource? soundFx;
    public AudioClip? buttonSound;
    public AudioClip? windowSound;
    public AudioClip? screenshotSound;
    public AudioClip? tipSound;
    public AudioClip? bookPageSound;
    public AudioSource? footStepSound;
    public List<AudioClip> footStepClips = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer component may have registered itself meanwhile, and its registration must
        // survive this one's destruction.
        if (instance == this)
            instance = null;
    }

    public static AudioSource? FootStepSound => instance?.footStepSound;

    public static void PlayButtonSound() => PlayOnce(instance?.buttonSound);

    public static void PlayWindowSound() => PlayOnce(instance?.windowSound);

    public static void PlayScreenshotSound() => PlayOnce(instance?.screenshotSound);

    public static void PlayTipSound() => PlayOnce(instance?.tipSound);

    public static void PlayBookPageSound() => PlayOnce(instance?.bookPageSound);

    /// <summary>
    /// The number is a zero-based index into footStepClips: with three clips, 2 is accepted while 3
    /// and -1 are ignored.
    /// </summary>
    public static void SetFootstepSound(int sound)
    {
        // a surface without its clip keeps the current one
        if (instance?.footStepSound is { } source && sound >= 0 && sound < instance.footStepClips.Count)
            source.Clip = instance.footStepClips[sound];
    }

    // One-shots overlap: a new one never cuts one still playing.
    private static void PlayOnce(AudioClip? clip)
    {
        if (clip is not null && instance?.soundFx is { } source)
            source.PlayOneShot(clip);
    }
}
