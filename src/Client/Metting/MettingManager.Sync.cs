using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Metting;

// The courseware video in step with the host: the host's start after its own delay and its position reports,
// a member's estimate of the host's position and the steering of its player toward it.
public sealed partial class MettingManager
{
    public const int ReportEverySeconds = 2;

    /// <summary>A report sent later than this after its moment would set the members back by as much: it is skipped.</summary>
    public const double ReportLateness = 0.05;

    private readonly MediaSteering steering = new();
    private string shownMediaId = string.Empty;
    private int nextReport = -1;
    private double hostPlayAt = double.NaN;
    private bool hostStartAwaited;
    private (string MediaId, int Value, double Arrival, bool Paused)? pendingState;

    public MediaSteering Steering => steering;

    private double Now => Engine.Time.RealSinceStartup;

    /// <summary>The host's state for a newcomer: shown once, later only a report of the video on screen.</summary>
    public void ApplyNewcomerState(string mediaId, int value)
    {
        Log.Info("新用户同步");
        if (IsMettingHost)
            return;
        if (CurrentMediaList.Count == 0)
        {
            // the list comes later: keep the last state and apply it then
            if (!MediaSynced)
                pendingState = (mediaId, value, Now, false);
            return;
        }

        if (MediaSynced)
        {
            if (mediaId == shownMediaId && mediaVideoDisplay?.ActiveSelf == true)
                steering.Report(value, GameNet.OneWayDelay, Now, steering.HostPlaying || !steering.HasReference);
            return;
        }

        ShowState(mediaId, value, 0);
    }

    private void ShowState(string mediaId, int value, double advanced)
    {
        foreach (var entry in CurrentMediaList.ToArray())
        {
            if (entry.Id != mediaId)
                continue;
            try
            {
                if (entry.Type == 1)
                {
                    SetMediaDisplay(RepairSlash(entry.Files[value], mediaServiceHost), true, 0);
                }
                else
                {
                    // advanced: the time since the state arrived, the own delay not in it
                    int start = (int)(value + advanced + GameNet.OneWayDelay);
                    SetMediaDisplay(RepairSlash(entry.Files[0], mediaServiceHost), false, start);
                    steering.Report(value + advanced, GameNet.OneWayDelay, Now, true);
                }

                shownMediaId = mediaId;
                MediaSynced = true;
            }
            catch (Exception e)
            {
                Log.Info("无法加载课件媒体 ： " + e.Message);
            }
        }
    }

    /// <summary>A newcomer's state kept until the list arrived: applied now, its time run on unless paused.</summary>
    private void ApplyPendingState()
    {
        if (pendingState is not { } state || MediaSynced)
            return;
        pendingState = null;
        double advanced = state.Paused ? 0 : Now - state.Arrival;
        ShowState(state.MediaId, state.Value, advanced);
        if (state.Paused)
        {
            steering.Report(state.Value, 0, Now, false);
            mediaVideo?.Pause();
        }
    }

    /// <summary>
    /// A member's video just probed: its first seek goes where the host will be once it shows, not to the whole
    /// second asked when it was opened, so it needs no second seek.
    /// </summary>
    private void AimAtHostOnPrepared(Platform.Video.VideoPlayer player)
    {
        // the player is shared with the exhibit viewer: only the courseware video on screen is aimed
        if (IsMettingHost || !steering.HasReference || mediaVideoDisplay?.ActiveSelf != true)
            return;
        double target = steering.Estimate(Now);
        player.Seek(steering.HostPlaying ? target + steering.SeekLead : target);
    }

    /// <summary>Play and pause, as host (local) or member (received with the second in actionId).</summary>
    private void ApplyPlay(bool play, int actionId, bool received)
    {
        if (!mediaVideo.IsAlive())
            return;
        if (!received)
        {
            if (play && IsMettingHost)
            {
                // the members hear of it one delay later: start with them
                hostPlayAt = Now + GameNet.OneWayDelay;
                nextReport = (int)Math.Floor(mediaVideo!.Time) + 1;
            }
            else if (play)
            {
                mediaVideo!.Play();
            }
            else
            {
                hostPlayAt = double.NaN;
                mediaVideo!.Pause();
            }

            return;
        }

        if (pendingState is { } state && CurrentMediaList.Count == 0)
        {
            pendingState = (state.MediaId, actionId, Now, !play);
            return;
        }

        if (play)
        {
            steering.Report(actionId, GameNet.OneWayDelay, Now, true);
            mediaVideo!.Play();
        }
        else
        {
            steering.Report(actionId, 0, Now, false);
            mediaVideo!.Pause();
            mediaVideo.Seek(actionId);
        }
    }

    /// <summary>
    /// A video just selected: the host reports from its first second. A member takes the host's start from its own:
    /// the host opened the video when it sent the choice, as the member does on hearing it, so both take as long
    /// to open it and the host is about the member's own delay ahead once the member's first frame shows.
    /// </summary>
    private void VideoSelected(string mediaId)
    {
        shownMediaId = mediaId;
        hostPlayAt = double.NaN;
        if (IsMettingHost)
        {
            nextReport = 1;
            return;
        }

        steering.Forget();
        hostStartAwaited = true;
    }

    /// <summary>The member's selected video shows its first frame: the host's start is reckoned from it, unless a report came first.</summary>
    private void OwnVideoStarted()
    {
        if (!hostStartAwaited)
            return;
        hostStartAwaited = false;
        if (!IsMettingHost && !steering.HasReference)
            steering.Report(0, GameNet.OneWayDelay, Now, true);
    }

    private void PictureSelected(string mediaId)
    {
        shownMediaId = mediaId;
        hostStartAwaited = false;
        nextReport = -1;
        hostPlayAt = double.NaN;
        steering.Forget();
    }

    /// <summary>Every frame in a meeting: the host's deferred start and reports, a member's steering.</summary>
    private void KeepVideoInStep()
    {
        if (!mediaVideo.IsAlive() || mediaVideoDisplay?.ActiveSelf != true)
            return;
        var player = mediaVideo!;
        if (IsMettingHost)
        {
            if (!double.IsNaN(hostPlayAt) && Now >= hostPlayAt)
            {
                hostPlayAt = double.NaN;
                player.Play();
            }

            double due = nextReport - GameNet.OneWayDelay;
            if (player.IsPlaying && !player.IsSeeking && nextReport >= 0 && player.Time >= due)
            {
                if (player.Time - due <= ReportLateness && GameNet.MediaOperate(1, currentSelectedMediaId, nextReport))
                    Log.Info("课件进度 : " + nextReport);
                while (nextReport - GameNet.OneWayDelay <= player.Time)
                    nextReport += ReportEverySeconds;
            }

            return;
        }

        // a player that is not running cannot follow: a seek asked now would only land late
        if (!steering.HasReference || !player.IsPrepared || !player.IsActiveAndEnabled)
            return;
        if (!double.IsNaN(player.SeekTime))
            steering.SeekLead = Math.Clamp(player.SeekTime, 0, 2);
        if (steering.HostPlaying && !player.IsPlaying && !player.IsFinished)
            player.Play();
        else if (!steering.HostPlaying && player.IsPlaying)
            player.Pause();
        var steer = steering.Step(Now, player.Time, player.IsSeeking);
        player.PlaybackRate = steer.Rate;
        if (steer.SeekTo is { } to)
            player.Seek(to);
    }

    private void ForgetSync()
    {
        steering.Forget();
        pendingState = null;
        shownMediaId = string.Empty;
        nextReport = -1;
        hostPlayAt = double.NaN;
        hostStartAwaited = false;
    }
}
