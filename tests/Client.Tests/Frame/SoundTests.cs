/*
 * Checks sounds on a main scene built for each test: overlapping one-shots, a window's chime,
 * footstep clips and a source's fade-in. AudioManager's static calls start sounds on the shared
 * soundFx source or swap the footstep clip; the tests then step the stage's clock where time
 * matters and read count, clip, volume and looping from the sources.
 */
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Audio;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class SoundTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public void Dispose() => _main.Dispose();

    private AudioSource Fx => AudioManager.instance!.soundFx!;

    [Fact]
    public void OneShotsStartedTogetherAllPlayToTheirEnd()
    {
        AudioManager.PlayButtonSound();
        AudioManager.PlayTipSound();
        AudioManager.PlayScreenshotSound();
        Assert.Equal(3, Fx.OneShotCount);

        _main.Stage.StepSeconds(0.1);
        Assert.Equal(2, Fx.OneShotCount); // the 0.06 s click is over, the others go on
        _main.Stage.StepSeconds(0.3);
        Assert.Equal(0, Fx.OneShotCount);
    }

    [Fact]
    public void AWindowChimesEachTimeItIsShown()
    {
        var window = _main.AddMenu("SampleWindow");
        window.SetActive(false);
        window.AddComponent<UISound>().type = UISoundType.Window;

        for (var shown = 1; shown <= 2; shown++)
        {
            _main.Frame.OpenMenuDisableControl("SampleWindow");
            // No time is stepped between the two rounds, so the first chime still counts in the
            // second: 1, then 2.
            Assert.Equal(shown, Fx.OneShotCount);
            _main.Frame.CloseGameMenu();
        }
    }

    [Fact]
    public void FootstepsSwitchClipBySurface()
    {
        var steps = AudioManager.FootStepSound!;

        AudioManager.SetFootstepSound(2);

        Assert.Same(AudioManager.instance!.footStepClips[2], steps.Clip);
        Assert.True(steps.Loop);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void AFadedSourceStartsASecondLaterAndReachesFullVolumeInAsManySecondsAsItsVolume(float sceneVolume)
    {
        var music = _main.Stage.Create("Music");
        // Kept inactive until the volume is set, so the fade component first becomes active with
        // sceneVolume in place and start marks that moment.
        music.SetActive(false);
        var source = music.AddComponent<AudioSource>();
        source.Volume = sceneVolume;
        music.AddComponent<FadeAudioSource>();
        var start = _main.Stage.Seconds;
        music.SetActive(true);

        _main.Stage.StepTo(start + 0.98);
        Assert.Equal(sceneVolume, source.Volume);
        Assert.False(source.Loop);

        _main.Stage.StepTo(start + 1.02);
        Assert.True(source.Loop);
        Assert.True(source.Volume < sceneVolume);

        // The rise to 1 takes sceneVolume seconds after the one-second delay: for 0.5 the check
        // falls at 1.52 s, for 1 at 2.02 s.
        _main.Stage.StepTo(start + 1 + sceneVolume + 0.02);
        Assert.Equal(1f, source.Volume);
    }
}
