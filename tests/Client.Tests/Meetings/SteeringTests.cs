/*
 * Checks how a member's media playback is steered toward the host's position, with the time passed
 * in as plain numbers so that no real clock is involved. Report stores the host's position, the
 * delay and the time it came in; Step then compares the running estimate with the member's
 * position and answers with a Steer, a rate and an optional seek target. MediaSteering keeps state
 * between steps, so the order of the calls counts. ScriptedPlayer closes the loop for ten
 * simulated seconds, and DelayEstimate is checked on its own.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;

namespace TeloVarin.Client.Tests.Meetings;

public sealed class SteeringTests
{
    [Theory]
    [InlineData(10.00, 10.03, 1.0, null)]      // within 40 ms: nothing
    [InlineData(10.00, 9.90, 1.1, null)]       // 100 ms behind: at most 10 % faster
    [InlineData(10.00, 10.30, 0.9, null)]      // 300 ms ahead: at most 10 % slower
    [InlineData(10.00, 9.40, 1.0, 10.2)]       // 600 ms behind: a seek aimed ahead by the seek lead
    [InlineData(10.00, 11.00, 1.0, 10.2)]
    public void A_member_steers_by_the_size_of_its_error(double host, double member, double rate, double? seek)
    {
        var steering = new MediaSteering { SeekLead = 0.2 };
        // Report and Step use the same time and a delay of 0, so the estimate is exactly host;
        // both seeks aim at 10.00 + 0.2 = 10.2, whichever side the member is on.
        steering.Report(host, 0, now: 5, hostPlaying: true);
        var steer = steering.Step(5, member);
        Assert.Equal(rate, steer.Rate, 6);
        Assert.Equal(seek, steer.SeekTo);
    }

    [Fact]
    public void A_speed_change_once_begun_runs_on_below_40_ms_until_the_error_is_under_10_ms()
    {
        var steering = new MediaSteering();
        steering.Report(10, 0, now: 0, hostPlaying: true);
        // One steering object takes these in turn: 30 ms starts nothing, 50 ms starts a
        // correction, 20 ms continues it at 1.04, 5 ms ends it, and 30 ms again starts nothing.
        double[] behind = [0.03, 0.05, 0.02, 0.005, 0.03];
        double[] rates = [1, 1.1, 1.04, 1, 1];
        var got = behind.Select(b => Math.Round(steering.Step(0, 10 - b).Rate, 6)).ToArray();
        Assert.Equal(rates, got);
        Assert.Equal(new Steer(1, null), steering.Step(0, 8, seeking: true)); // a seek on its way is left alone
    }

    [Fact]
    public void The_estimate_adds_the_own_delay_and_runs_while_playing_and_a_pause_stands_on_its_second()
    {
        var steering = new MediaSteering();
        steering.Report(12, 0.06, now: 100, hostPlaying: true);
        // 12 reported + 0.06 delay + 0.5 s elapsed = 12.56; a paused report adds neither part.
        Assert.Equal(12.56, steering.Estimate(100.5), 6);
        steering.Report(14, 0.06, now: 101, hostPlaying: false);
        Assert.Equal(14, steering.Estimate(109));
        Assert.Equal(new Steer(1, 14), steering.Step(109, 14.3));
        Assert.Equal(new Steer(1, null), steering.Step(109, 14));
    }

    /// <summary>A player on a scripted media clock: a seek shows its target only after the seek time, then runs at the rate.</summary>
    private sealed class ScriptedPlayer(double seekTime)
    {
        public double Position;
        public double Rate = 1;
        /// <summary>
        /// Negative infinity keeps the player running until the first Seek, even at time 0.
        /// </summary>
        private double frozenUntil = double.NegativeInfinity;

        public void Seek(double to, double now)
        {
            // The position jumps at once and then stands still for seekTime while the host runs
            // on, which is the loss SeekLead makes up for.
            Position = to;
            frozenUntil = now + seekTime;
        }

        public bool Seeking(double now) => now < frozenUntil;

        public void Advance(double now, double dt)
        {
            if (now >= frozenUntil)
                Position += dt * Rate;
        }
    }

    [Theory]
    [InlineData(0.0, 0.15, 0.2)]
    [InlineData(3.0, 0.15, 0.4)]   // joined three seconds late
    [InlineData(-0.3, 0.05, 0.1)]  // ahead of the host
    public void On_a_scripted_clock_the_member_is_within_100_ms_from_3_s_after_the_action(double start, double seekTime, double lead)
    {
        var steering = new MediaSteering { SeekLead = lead };
        // A negative start puts the player ahead instead: -0.3 gives player 0.3 and host 0.
        var player = new ScriptedPlayer(seekTime) { Position = Math.Max(0, -start) };
        const double dt = 1 / 60.0;
        double host = start > 0 ? start : 0, worst = 0;
        steering.Report(host, 0, 0, true);
        for (double now = 0; now < 10; now += dt)
        {
            var steer = steering.Step(now, player.Position, player.Seeking(now));
            player.Rate = steer.Rate;
            if (steer.SeekTo is { } to)
                player.Seek(to, now);
            player.Advance(now, dt);
            host += dt;
            // The first three seconds are for settling. Joining 3 s late seeks to 3.4, and after
            // 0.15 s frozen the member is 0.25 s ahead; at rate 0.9 that shrinks by 0.1 s each
            // second.
            if (now >= 3)
                worst = Math.Max(worst, Math.Abs(host - player.Position));
        }

        Assert.InRange(worst, 0, 0.1);
    }

    [Theory]
    [InlineData(new[] { 0.2, 0.1, 0.3 }, 0.05)]
    [InlineData(new[] { 0.05, 0.2, 0.2, 0.2, 0.2, 0.2 }, 0.1)] // the smallest fell out of the last five
    public void The_one_way_delay_is_half_the_smallest_of_the_last_five_round_trips(double[] trips, double expected)
    {
        var delay = new DelayEstimate();
        double now = 0;
        foreach (double trip in trips)
        {
            delay.Sent(now);
            delay.Replied(now += trip);
            // This pause lies between a reply and the next send, so it must not count as part of a
            // trip.
            now += 5;
        }

        delay.Replied(now + 1); // a reply with nothing sent counts for nothing
        Assert.Equal(expected, delay.OneWay, 6);
    }
}
