using System.Collections.Concurrent;
using System.Diagnostics;
using Google.Protobuf;
using NetAPI;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Net;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.TestKit;
using Xunit.Abstractions;
using zorv.tund.com.protocol;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>
/// The whole client as a member watching a courseware video, a raw-frame visitor as the host playing the host's
/// messages, over the development server at real pace with real decoding.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class CoursewareSyncJourneyTests(ITestOutputHelper output)
{
    private const uint JoinRoute = 50011, MediaActionRoute = 50015;
    private const int Select = 0, Play = -3, Pause = -4, StateReport = 1;

    /// <summary>How long the host's own player takes to open a video it selects and show the first frame.</summary>
    private const double HostOpens = 0.35;
    private const double Bound = 0.100, Settle = 3;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(60, 20)]
    public void A_member_who_joins_mid_video_stays_within_100_ms_of_the_host_through_a_pause_a_play_a_held_player_and_a_new_start(int delayMs, int jitterMs)
    {
        // at the desktop's frame rate: what a frame adds to the delay and to the picture is a user's
        using var venue = new ClientVenue(o => delayMs == 0 ? o : o with { LinkDelay = new LinkDelay(TimeSpan.FromMilliseconds(delayMs), TimeSpan.FromMilliseconds(jitterMs)) },
            frameSeconds: 1 / 60.0);
        venue.RunStartUp();
        using var calm = venue.KeepWatchdogCalm();
        venue.WaitForSession();
        var member = MeetingClientJourneyTests.SignInClient(venue, "李小红");

        var host = venue.ArriveRaw();
        host.SignInRaw(2, "主持人");
        var joins = new ConcurrentQueue<byte[]>();
        host.Raw!.FrameReceived += (route, body) =>
        {
            if (route == JoinRoute && System.Text.Encoding.UTF8.GetString(body).Contains(member.Id, StringComparison.Ordinal))
                joins.Enqueue(body);
        };
        Assert.True(venue.Server.CreateMeeting(new MeetingConfig
        {
            Id = "sync", Name = "同步放映", Typ = 1, Code = "1357", ManagerUid = host.UserId, ManagerName = "主持人",
            Courseware = [new() { Id = "v1", Name = "课程视频", Type = 2, Files = ["lesson.mp4"] }],
        }));
        host.SendRawWithToken(JoinRoute, new MeetingJoinReq { MeetingId = "sync", Code = "1357" });
        double hostDelay = OneWayDelay(host);
        output.WriteLine($"host delay {hostDelay * 1000:F1} ms");

        // The host's timeline on the member's clock, which the stage moves at real pace.
        var stage = venue.Stage;
        double anchorTime = stage.Seconds, anchorPos = 0;
        bool playing = true;
        double HostPos() => playing ? anchorPos + Math.Max(0, stage.Seconds - anchorTime) : anchorPos;
        int nextReport = 2;
        void Act(int state, int value) => host.SendRawWithToken(MediaActionRoute, new MeetingMediaActionReq { MeetingId = "sync", MediaId = "v1", ActionId = value, State = state });
        // While playing, the host reports n when its position reaches n minus its delay, every 2 s; one it
        // would send late is skipped, as the client host does.
        void ReportDue()
        {
            if (!playing || HostPos() < nextReport - hostDelay)
                return;
            if (HostPos() - (nextReport - hostDelay) <= MettingManager.ReportLateness)
                Act(StateReport, nextReport);
            while (nextReport - hostDelay <= HostPos())
                nextReport += 2;
        }
        int strays = 0;
        // The frame on the member's texture, read off its drawn time code when the texture changes.
        int shownVersion = -1;
        double shown = double.NaN;
        void RunFor(double seconds, Samples? samples)
        {
            double until = stage.Seconds + seconds;
            var player = MettingManager.instance!.mediaVideo!;
            stage.StepUntilWorkDoneInRealTime(() =>
            {
                ReportDue();
                if (player.Texture is { } texture && texture.Version != shownVersion)
                {
                    shownVersion = texture.Version;
                    shown = TimeCode.Read(texture) is { } frame ? TimeCode.Seconds(frame) : double.NaN;
                }

                if (samples is not null)
                {
                    double host = HostPos();
                    samples.Player.Add(Math.Abs(player.Time - host));
                    samples.Picture.Add(double.IsNaN(shown) ? double.PositiveInfinity : Math.Abs(shown - host));
                    if ((Math.Abs(player.Time - host) > Bound || !(Math.Abs(shown - host) <= Bound)) && strays++ < 5)
                        output.WriteLine($"{stage.Seconds:F3} member {player.Time:F3} picture {shown:F3} host {host:F3} playing {player.IsPlaying} rate {player.PlaybackRate:F2}");
                }

                return stage.Seconds >= until;
            }, "the host's timeline", TimeSpan.FromSeconds(seconds + 20));
        }

        // The member joins when the host is 5 s in; the host answers the join with its state.
        Assert.NotNull(GameNet.NetAPI!.SendMeetingListRequest());
        // From here the stage keeps real pace: the member's decoding does.
        venue.WaitUntilInRealTime(() => MettingListPanel.CurrentList.Any(m => m.Id == "sync"), "the meeting in the list");
        venue.WaitUntilInRealTime(() => HostPos() >= 5, "the host 5 s in");
        var panel = MettingListPanel.instance!;
        panel.UpdateSelect(MettingListPanel.CurrentList.FindIndex(m => m.Id == "sync"));
        panel.EnterMetting();
        ConfrimWindow.instance!.Answer(true);
        venue.WaitUntilInRealTime(() => { ReportDue(); return !joins.IsEmpty; }, "the member's join told to the host");
        int joinValue = (int)Math.Ceiling(HostPos() + hostDelay);
        venue.WaitUntilInRealTime(() => HostPos() >= joinValue - hostDelay, "the host at its join answer");
        Act(StateReport, joinValue);
        nextReport = joinValue + 2 - joinValue % 2;
        venue.WaitUntilInRealTime(() => { ReportDue(); return MettingManager.instance?.mediaVideo is { IsPlaying: true }; }, "the member's video playing");

        var samples = new Samples();
        RunFor(Settle, null);
        RunFor(3, samples);

        // Pause: the host's player goes to the whole second it sends.
        int pausedAt = (int)HostPos();
        Act(Pause, pausedAt);
        playing = false;
        anchorPos = pausedAt;
        RunFor(Settle, null);
        RunFor(2, samples);

        // Play from that second, one delay after sending.
        Act(Play, pausedAt);
        anchorTime = stage.Seconds + hostDelay;
        anchorPos = pausedAt;
        playing = true;
        nextReport = pausedAt + 2;
        RunFor(Settle, null);
        RunFor(4, samples);

        // The member's player held for a second, as a stalled decoder or a busy frame loop would.
        var held = MettingManager.instance!.mediaVideo!;
        held.Enabled = false;
        RunFor(1, null);
        held.Enabled = true;
        RunFor(Settle, null);
        RunFor(3, samples);

        // The host selects the video again: its player starts from 0 once it has opened the clip.
        Act(Select, 0);
        anchorTime = stage.Seconds + HostOpens;
        anchorPos = 0;
        nextReport = 1;
        RunFor(Settle, null);
        RunFor(3, samples);

        output.WriteLine($"member delay {GameNet.OneWayDelay * 1000:F1} ms, last seek {held.SeekTime * 1000:F0} ms");
        foreach (var (what, errors) in new[] { ("player", samples.Player), ("picture", samples.Picture) })
        {
            errors.Sort();
            double P(double q) => errors[Math.Min(errors.Count - 1, (int)(q * errors.Count))] * 1000;
            output.WriteLine($"delay {delayMs} ± {jitterMs} ms, {what}: {errors.Count} samples, p50 {P(0.5):F1} ms, p95 {P(0.95):F1} ms, max {errors[^1] * 1000:F1} ms");
            Assert.True(errors[^1] <= Bound, $"the member's {what} strayed {errors[^1] * 1000:F1} ms from the host (p95 {P(0.95):F1} ms)");
        }
    }

    /// <summary>How far the member was from the host in each sample: its player's time and the frame on its texture.</summary>
    private sealed class Samples
    {
        public List<double> Player { get; } = [];
        public List<double> Picture { get; } = [];
    }

    /// <summary>Half the smallest of five heartbeat round trips, as the clients take it.</summary>
    private static double OneWayDelay(Visitor visitor)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Assert.True(visitor.Raw!.RoundTripAsync().Wait(Venue.Patience), "a heartbeat");
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return best / 2;
    }

}
