using System.Collections;
using TeloVarin.Client.Network;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.UI;

// The intro video of the day's first login, its skip, and the way into the default content scene.
public sealed partial class LoginPanel
{
    public const string DefaultScene = "主场景";
    public const float PanelHideSeconds = 0.3334f;
    public const float NoVideoSeconds = 2f;
    public const double VideoDoneFraction = 0.99;
    public const double SkipBeforeEnd = 0.25;
    public const string NoVideoText = "无法加载视频";
    public const string SkipQuestion = "确认跳过？";

    private enum VideoWaiter
    {
        None,
        Login,
        Enter,
    }

    private Routine? enterRoutine;
    private VideoWaiter videoWaiter;

    public void EnterScene()
    {
        // The enter button shows only after a login, but a stale press must not enter as nobody.
        if (!GameNet.UserLogIn || enterRoutine is { IsRunning: true })
            return;
        enterRoutine = StartRoutine(EnterSceneRoutine());
    }

    private IEnumerator EnterSceneRoutine()
    {
        GameNet.QuestComplete("login", 2);
        if (!autoLogin)
        {
            StartRoutine(LoadDefaultScene());
            yield break;
        }

        loginPanel?.SetActive(false);
        regPanel?.SetActive(false);
        iDVerifyPanel?.SetActive(false);
        logCompletePanel?.SetActive(false);
        if (SavedGame.M_SavedGame is { videoPlayed: true })
        {
            StartRoutine(LoadDefaultScene());
            yield break;
        }

        logCompletePanel?.SetActive(true);
        videoWaiter = VideoWaiter.Enter;
        yield return PlayIntroVideo();
        videoWaiter = VideoWaiter.None;
        CloseVideo();
        MarkVideoPlayed();
        StartRoutine(LoadDefaultScene());
    }

    private IEnumerator LoadDefaultScene()
    {
        SceneLoadManager.LoadTargetScene(DefaultScene, -1);
        yield return new WaitSeconds(PanelHideSeconds);
        panel?.SetActive(false);
    }

    /// <summary>Plays the intro video to its end; without an address, or when it cannot play, says so for 2 s instead.</summary>
    private IEnumerator PlayIntroVideo()
    {
        loginVideoDisplay?.SetActive(true);
        if (string.IsNullOrEmpty(VideoUrl) || videoHandle is not { } video)
        {
            MessageShow.ShowText(NoVideoText, MessageIcon.Error);
            yield return new WaitSeconds(NoVideoSeconds);
            yield break;
        }

        var failed = false;
        void OnNotified(VideoPlayer _, VideoEventKind kind, VideoErrorCode __) => failed |= kind == VideoEventKind.Error;
        video.Notified += OnNotified;
        try
        {
            video.Open(VideoUrl);
            video.Play();
            while (!VideoDone(video))
            {
                // An unreachable or broken clip would otherwise hold the login for good.
                if (failed)
                {
                    MessageShow.ShowText(NoVideoText, MessageIcon.Error);
                    yield return new WaitSeconds(NoVideoSeconds);
                    yield break;
                }

                yield return WaitEndOfFrame.Instance;
            }
        }
        finally
        {
            video.Notified -= OnNotified;
        }
    }

    private static bool VideoDone(VideoPlayer video) =>
        video.IsFinished || (video.Duration > 0 && video.Time / video.Duration > VideoDoneFraction);

    public void SkipVideoButton()
    {
        ConfrimWindow.OpenConfrimWindow(SkipQuestion);
        ConfrimWindow.OnConfrimWindowOperated -= SkipVideo;
        ConfrimWindow.OnConfrimWindowOperated += SkipVideo;
    }

    public void SkipVideo(bool confrim)
    {
        ConfrimWindow.OnConfrimWindowOperated -= SkipVideo;
        if (!confrim)
            return;

        if (videoHandle is { } video && video.Duration > 0)
            video.Seek(video.Duration - SkipBeforeEnd);
        CloseVideo();
        var waiter = videoWaiter;
        videoWaiter = VideoWaiter.None;
        // The video may have ended while the question was open: then nothing waits any more.
        if (waiter == VideoWaiter.None)
            return;

        if (waiter == VideoWaiter.Login)
        {
            StopRoutine(loginRoutine);
            loginRoutine = null;
            // Stored as the finished login would have, so the next start finds the phone and the token.
            if (pendingRecord is { } record)
            {
                record.videoPlayed = true;
                StoreLogin(record);
            }

            return;
        }

        StopRoutine(enterRoutine);
        enterRoutine = null;
        if (autoLogin)
            StartRoutine(LoadDefaultScene());
        MarkVideoPlayed();
    }

    private static void MarkVideoPlayed()
    {
        var saved = SavedGame.M_SavedGame ?? new SavedGameInfo();
        saved.videoPlayed = true;
        SavedGame.M_SavedGame = saved;
    }

    private void CloseVideo()
    {
        if (videoHandle.IsAlive())
        {
            videoHandle!.Stop();
            videoHandle.Close();
        }

        loginVideoDisplay?.SetActive(false);
    }
}
