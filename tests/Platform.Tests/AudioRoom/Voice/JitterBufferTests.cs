/*
 * Checks how JitterBuffer turns packets that arrive early, late, twice or not at all into one
 * frame a tick. Tests push packets with a sequence number and an arrival time in milliseconds,
 * then call Pop once for each tick of playback. Arrival times are plain numbers, so no clock is
 * involved. Most cases go through Run, which writes a tick as one letter; the rest check push
 * results, restart after a pause, depth and size directly.
 */
using TeloVarin.Platform.AudioRoom.Voice;
using Xunit;

namespace TeloVarin.Platform.Tests.AudioRoom.Voice;

public class JitterBufferTests
{
    /// <summary>
    /// The payload is the low byte of the sequence number, so a popped frame tells which packet it
    /// came from.
    /// </summary>
    private static byte[] P(int seq) => [(byte)seq];

    /// <summary>Pushes the arrivals in order (sequence, arrival ms), then pops as many ticks as asked; one letter a tick.</summary>
    private static string Run((int Seq, long At)[] arrivals, int ticks, out List<PushResult> results)
    {
        var buffer = new JitterBuffer();
        results = [];
        foreach (var (seq, at) in arrivals)
            results.Add(buffer.Push((ushort)seq, P(seq), 50, at));
        var played = new System.Text.StringBuilder();
        for (var i = 0; i < ticks; i++)
        {
            var frame = buffer.Pop();
            // A packet prints the last decimal digit of its payload: 65534 has the low byte 254
            // and prints 4, 65535 prints 5, which gives "4501" across the wrap.
            played.Append(frame.Kind switch
            {
                PlayKind.Packet => (char)('0' + frame.Payload![0] % 10),
                PlayKind.Fec => 'F',
                PlayKind.Conceal => 'C',
                _ => '.',
            });
        }
        return played.ToString();
    }

    /// <summary>
    /// A tick is 20 ms. Three packets reach the 60 ms needed to start, two make just 40 ms and stay
    /// silent, and five concealed ticks are the 100 ms of fading.
    /// </summary>
    public static TheoryData<string, (int, long)[], int, string> Cases => new()
    {
        // Starts only once 60 ms are buffered.
        { "in order", [(0, 0), (1, 20), (2, 40), (3, 60)], 5, "0123C" },
        { "short burst waits", [(0, 0), (1, 20)], 3, "..." },
        { "reordered", [(0, 0), (2, 20), (1, 25), (3, 60)], 4, "0123" },
        { "duplicate played once", [(0, 0), (1, 20), (1, 21), (2, 40)], 4, "012C" },
        // One gap: the next packet's FEC rebuilds it.
        { "one gap", [(0, 0), (1, 20), (3, 60), (4, 80)], 5, "01F34" },
        // A gap at the end: concealed, faded for 100 ms, then silence.
        { "long gap", [(0, 0), (1, 20), (2, 40)], 10, "012CCCCC.." },
        { "wraps at 65535", [(65534, 0), (65535, 20), (0, 40), (1, 60)], 4, "4501" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Plays_what_arrived_in_sequence_order(string name, (int, long)[] arrivals, int ticks, string expected)
    {
        // The case name is compared along with the result so that a failure shows which case it
        // was.
        Assert.Equal((name, expected), (name, Run(arrivals, ticks, out _)));
    }

    [Fact]
    public void Late_and_repeated_packets_are_dropped()
    {
        var buffer = new JitterBuffer();
        for (var s = 0; s < 3; s++)
            Assert.Equal(PushResult.Accepted, buffer.Push((ushort)s, P(s), 0, s * 20));
        // Packet 2 is still waiting in the buffer, so a second copy is a duplicate; 0 and 1 are
        // late further down because their ticks have been played.
        Assert.Equal(PushResult.Duplicate, buffer.Push(2, P(2), 0, 60));
        buffer.Pop();
        buffer.Pop();
        Assert.Equal(PushResult.Late, buffer.Push(0, P(0), 0, 80));
        Assert.Equal(PushResult.Late, buffer.Push(1, P(1), 0, 80));
        // Packet 2 still plays, so the refused packets did not disturb what was buffered.
        Assert.Equal(PlayKind.Packet, buffer.Pop().Kind);
    }

    [Fact]
    public void A_stream_resumed_after_fading_out_starts_again_at_its_new_packets()
    {
        var buffer = new JitterBuffer();
        for (var s = 0; s < 3; s++)
            buffer.Push((ushort)s, P(s), 0, s * 20);
        // Nine ticks use up three packets, five concealed frames and one of silence, after which
        // playback has stopped.
        for (var i = 0; i < 9; i++)
            buffer.Pop();
        Assert.False(buffer.Playing);
        // The sender paused and goes on with the next numbers, the ones that were concealed here.
        for (var s = 3; s < 6; s++)
            Assert.Equal(PushResult.Accepted, buffer.Push((ushort)s, P(s), 0, 1000 + s * 20, burstStart: s == 3));
        // The restart at 3 does not reopen older numbers: 2 really was played and stays late.
        Assert.Equal(PushResult.Late, buffer.Push(2, P(2), 0, 1000));
        Assert.Equal(3, buffer.Pop().Payload![0]);
    }

    [Theory]
    [InlineData(0, JitterBuffer.MinDepthMs)]
    [InlineData(15, 80)]
    [InlineData(200, JitterBuffer.MaxDepthMs)]
    public void The_depth_follows_the_jitter_between_its_bounds(int jitterMs, int expectedDepth)
    {
        var buffer = new JitterBuffer();
        Assert.Equal(JitterBuffer.StartDepthMs, buffer.TargetDepthMs);
        long at = 0;
        for (var s = 0; s < 400; s++)
        {
            // Arrivals alternate early and late by the jitter.
            at = s * 20 + (s % 2 == 0 ? 0 : jitterMs);
            // Each push is paired with a pop, so the depth changes through arrival times and not
            // through a growing queue. 400 packets are 8 s of sound, time for the estimate to
            // settle.
            buffer.Push((ushort)s, P(s), 0, at);
            buffer.Pop();
        }
        // The margin of 20 ms is one packet either way.
        Assert.InRange(buffer.TargetDepthMs, expectedDepth - 20, expectedDepth + 20);
    }

    [Fact]
    public void A_flood_of_packets_keeps_the_buffer_bounded()
    {
        var buffer = new JitterBuffer();
        // Nothing is popped and all packets arrive at time 0, so the buffer itself has to keep
        // within its capacity.
        for (var s = 0; s < 1000; s++)
            buffer.Push((ushort)s, P(s), 0, 0);
        Assert.True(buffer.Count <= JitterBuffer.Capacity);
    }
}
