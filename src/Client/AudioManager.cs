using TeloVarin.Client.Utils;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>The interface's one-shot sounds and the footstep source.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public AudioSource? footStepSound;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static AudioSource? FootStepSound => instance?.footStepSound;

    public static void PlayButtonSound() => NotBuilt.Yet("AudioManager.PlayButtonSound");

    public static void PlayWindowSound() => NotBuilt.Yet("AudioManager.PlayWindowSound");

    public static void PlayScreenshotSound() => NotBuilt.Yet("AudioManager.PlayScreenshotSound");

    public static void PlayTipSound() => NotBuilt.Yet("AudioManager.PlayTipSound");

    public static void PlayBookPageSound() => NotBuilt.Yet("AudioManager.PlayBookPageSound");

    public static void SetFootstepSound(int sound) => NotBuilt.Yet("AudioManager.SetFootstepSound");
}
