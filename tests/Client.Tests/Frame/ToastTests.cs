/*
 * Checks the timing of toasts and of the loading overlay on a main scene built for each test.
 * ShowText and Loading are static and reach the scene's one MessageShow, so a second toast takes
 * over the same background, text and icon as the first. The tests note the stage's start time,
 * step the fake clock to just before and just after a deadline, and read alpha values and active
 * flags at each stop.
 */
using TeloVarin.Client.UI;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class ToastTests : IDisposable
{
    /// <summary>
    /// Seconds kept clear on either side of a deadline, so a check does not hang on the exact frame
    /// in which a fade or hide ends.
    /// </summary>
    private const double Tolerance = 0.02;

    private readonly MainSceneStage _main = new();

    public void Dispose() => _main.Dispose();

    private TestStage Stage => _main.Stage;

    private Image Background => _main.Toast.textShow!.GetComponent<Image>()!;

    private Label Text => _main.Toast.textContent!;

    private bool Shown => _main.Toast.textShow!.ActiveSelf;

    [Fact]
    public void AToastFadesInHoldsTwoSecondsFadesOutAndHides()
    {
        var start = Stage.Seconds;
        MessageShow.ShowText("已创建队伍", MessageIcon.Complete);

        Assert.True(Shown);
        Assert.Equal("已创建队伍", Text.Text);
        Assert.True(_main.Toast.iconShow!.SceneObject.ActiveSelf);
        Assert.Same(_main.Toast.icons[(int)MessageIcon.Complete], _main.Toast.iconShow.Sprite);

        Stage.StepTo(start + 0.2 + Tolerance);
        // The fade-in is over after 0.2 s; the background stops at 0.8 while the text goes to full
        // alpha.
        Assert.Equal(0.8f, Background.Alpha, 3);
        Assert.Equal(1f, Text.Alpha, 3);

        Stage.StepTo(start + 2 - Tolerance);
        Assert.Equal(0.8f, Background.Alpha, 3);

        // Inside the fade-out, which runs from 2 s to 2.15 s, so the alpha lies strictly between 0
        // and 0.8.
        Stage.StepTo(start + 2.1);
        Assert.InRange(Background.Alpha, 0.01f, 0.79f);
        Assert.True(Shown);

        Stage.StepTo(start + 2.15 + Tolerance);
        Assert.False(Shown);
        Stage.AssertNoExceptions();
    }

    [Fact]
    public void ATextWithoutIconHidesTheIcon()
    {
        // The first toast turns the icon on, so the second has something to hide.
        MessageShow.ShowText("网络异常", MessageIcon.Error);
        MessageShow.ShowText("敬请期待");

        Assert.False(_main.Toast.iconShow!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReplacementRestartsTheHoldAndPlaysTheTipSoundAgain()
    {
        // a long tip sound shows each toast's own play, and that one-shots overlap
        AudioManager.instance!.tipSound = AudioClip.Generate("LongTip", 10, _ => 0.1f);
        var start = Stage.Seconds;
        MessageShow.ShowText("第一条");
        Stage.StepTo(start + 1);
        MessageShow.ShowText("第二条");

        Assert.Equal(2, AudioManager.instance.soundFx!.OneShotCount);
        Assert.Equal("第二条", Text.Text);
        // The second toast came at 1 s, so it hides at 1 + 2.15 = 3.15 s. Still being shown just
        // before that also proves that the first toast's hide, due at 2.15 s, was dropped.
        Stage.StepTo(start + 3.15 - Tolerance);
        Assert.True(Shown);
        Stage.StepTo(start + 3.15 + Tolerance);
        Assert.False(Shown);
    }

    [Fact]
    public void AToastReplacingOneThatFadesOutEndsBothOldFadesAndBringsTheBackgroundBackSteadily()
    {
        var start = Stage.Seconds;
        MessageShow.ShowText("第一条");
        Stage.StepTo(start + 2.08);
        Assert.InRange(Background.Alpha, 0.05f, 0.75f);

        var fades = Tweens.Of(Stage.Engine);
        // Counted while the first toast's fades are running; an old fade that survived the
        // replacement would make the later count larger.
        var fadingOut = fades.Count;

        MessageShow.ShowText("第二条");

        // both old fades are over: only the new toast's two fades run on the background and the text
        Assert.Equal(fadingOut, fades.Count);
        var last = Background.Alpha;
        for (var i = 0; i < 40; i++)
        {
            Stage.Step();
            // The small slack allows for float rounding only; an old fade-out still running would
            // pull the alpha down by more.
            Assert.True(Background.Alpha >= last - 1e-4f, $"the background went from {last} down to {Background.Alpha}");
            last = Background.Alpha;
        }

        Assert.Equal(0.8f, Background.Alpha, 3);
    }

    [Fact]
    public void EveryReadOfLoadingAddsOneHideEightSecondsLater()
    {
        var start = Stage.Seconds;
        MessageShow.Loading!.SetActive(true);
        Stage.StepTo(start + 5);
        MessageShow.Loading!.SetActive(true);
        // Taken from the field, because another read of MessageShow.Loading would schedule another
        // hide and disturb the times below.
        var overlay = _main.Toast.loadingObject!;

        Stage.StepTo(start + 8 - Tolerance);
        Assert.True(overlay.ActiveSelf);
        Stage.StepTo(start + 8 + Tolerance);
        Assert.False(overlay.ActiveSelf);

        // The reads at 0 s and 5 s scheduled hides at 8 s and 13 s. The first does not cancel the
        // second, so an overlay shown again here is hidden at 13 s.
        overlay.SetActive(true);
        Stage.StepTo(start + 13 - Tolerance);
        Assert.True(overlay.ActiveSelf);
        Stage.StepTo(start + 13 + Tolerance);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void AToastEndsTheBusyState()
    {
        MessageShow.Loading!.SetActive(true);
        MessageShow.ShowText("请求失败", MessageIcon.Error);

        Assert.False(_main.Toast.loadingObject!.ActiveSelf);
    }

    [Fact]
    public void WithoutAToastInTheSceneShowTextOnlyLogs()
    {
        // Removes the scene's toast before the bare stage starts. The test class disposes _main
        // once more at the end, so its Dispose must bear a second call.
        _main.Dispose();
        using var bare = new TestStage();
        Assert.Null(MessageShow.instance);

        MessageShow.ShowText("切换场景中");

        Assert.Null(MessageShow.Loading);
        Assert.Contains(bare.LogsOf(LogKind.Warning), l => l.Text.Contains("切换场景中", StringComparison.Ordinal));
        bare.AssertNoExceptions();
    }
}
