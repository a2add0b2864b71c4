/*
 * Checks a server whose link is slowed by a LinkDelay with random variation. Single heartbeats are
 * timed against the shortest delay allowed, then a burst of alternating requests shows that the
 * variation never reorders the answers.
 */
using System.Diagnostics;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class LinkDelayTests
{
    [Fact]
    public async Task A_delayed_link_holds_each_round_trip_at_least_the_low_end_and_keeps_frames_in_order()
    {
        // 60 ms give or take 20 ms, so the low end is 40 ms.
        var delay = new LinkDelay(TimeSpan.FromMilliseconds(60), TimeSpan.FromMilliseconds(20));
        await using var server = await TestServer.StartAsync(adjust: o => o with { LinkDelay = delay });
        var client = await server.ConnectAsync();

        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await client.AskAsync(Routes.HeartBeat, HeartBeat.Parser, new HeartBeat());
            // Only the lower bound is checked, as a busy machine can make any round trip longer.
            Assert.True(Stopwatch.GetElapsedTime(start) >= TimeSpan.FromMilliseconds(40), $"round trip {Stopwatch.GetElapsedTime(start).TotalMilliseconds} ms");
        }

        // Jittered frames sent together must still come back in the order asked.
        byte[] heartbeat = RawClient.FrameBytes(Routes.HeartBeat, RawClient.EnvelopeBytes(new HeartBeat(), ""));
        byte[] info = RawClient.FrameBytes(Routes.SystemInfo, RawClient.EnvelopeBytes(null, ""));
        // Ten pairs, 20 frames in one write. Alternating routes make a swap of neighbours visible.
        var burst = Enumerable.Range(0, 10).SelectMany(_ => info.Concat(heartbeat)).ToArray();
        await client.SendRawAsync(burst);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(Routes.SystemInfo, (await client.ReadAsync()).Route);
            Assert.Equal(Routes.HeartBeat, (await client.ReadAsync()).Route);
        }
    }
}
