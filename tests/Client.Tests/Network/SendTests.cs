/*
 * Pins down what the client puts on the wire and what happens when a send cannot be made or fails.
 * Some tests call the API of a connected ClientUnderTest and read the frame at its peer, checking
 * exact bytes, token, pose, heartbeat time or order. Others send without a token, without a
 * connection or into a reset, and check the handle, the logs, the error count and that callbacks
 * stay silent. The handler tests rely on the static NetEventBus, through which replies reach their
 * subscribers.
 */
using Microsoft.Extensions.Time.Testing;
using System.Numerics;
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client.Tests.Protocol;
using zorv.tund.com.protocol;
using Envelope = zorv.tund.com.protocol.DataPackage;
using HeartBeat = zorv.tund.com.protocol.HeartBeat;

namespace TeloVarin.Client.Tests.Network;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because subscriptions on the static bus would otherwise see records published by another test.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public class SendTests
{
    [Fact]
    public async Task The_system_information_request_is_the_19_byte_frame()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        client.Api.SendGetSystemInfoRequest();
        var frame = await client.Peer.ReadFrameAsync();
        // Length 0x13 is 19 and includes the 9-byte header; route 0x65 is 101, followed by a zero
        // code byte. The envelope holds 1.0.0 in field 1 and the character 0 in field 3, and the
        // empty token takes no bytes at all.
        Assert.Equal("00 00 00 13 00 00 00 65 00 0A 05 31 2E 30 2E 30 1A 01 30", Hex.Format(frame.Bytes));
    }

    [Fact]
    public async Task Team_leave_carries_the_token_and_the_body_0_but_not_the_team_code()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        client.Api.Token = "tk";
        client.Api.SendTeamLeaveReq(42);

        var frame = await client.Peer.ReadFrameAsync();
        Assert.Equal(3003u, frame.Route);
        Assert.Equal(0, frame.Code);
        var envelope = Envelope.Parser.ParseFrom(frame.Body);
        Assert.Equal(("1.0.0", "tk", "0"), (envelope.Version, envelope.Token, envelope.Body.ToStringUtf8()));
        // The header, version, token and body hold no byte 42, so finding one would mean that the
        // team code was sent. A replacement value must keep this true: 49, for one, is the
        // character 1 in the version.
        Assert.DoesNotContain((byte)42, frame.Bytes);
    }

    [Fact]
    public async Task A_pose_packs_position_and_rotation_and_leaves_map_and_fid_out()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        client.Api.SendSprite("u", 1, 2, 3, 0.5f, new Quaternion(0, 0, 0, 1), new Vector3(1, 2, 3));

        var frame = await client.Peer.ReadFrameAsync();
        var envelope = Envelope.Parser.ParseFrom(frame.Body);
        Assert.Equal("", envelope.Token);
        var body = envelope.Body.ToByteArray();
        // Fields 3 and 4 are packed floats: 0C is 12 bytes for x, y, z, and 10 is 16 bytes for the
        // rotation, with 00*12 giving the twelve zero bytes before w = 1. Then come 0.5 as a float
        // and the integers 1, 2 and 3 in fields 7 to 9. Fields 2 and 6 do not appear.
        var expected = Hex.Parse("0A 01 75 1A 0C 00 00 80 3F 00 00 00 40 00 00 40 40 22 10 00*12 00 00 80 3F 2D 00 00 00 3F 38 01 40 02 48 03");
        Assert.Equal(Hex.Format(expected), Hex.Format(body));
    }

    /// <summary>
    /// An offset of 8 hours adds 8 * 3600 = 28800 seconds, and -5 hours takes away 18000.
    /// </summary>
    [Theory]
    [InlineData(8, 28800)]
    [InlineData(-5, -18000)]
    [InlineData(0, 0)]
    public async Task The_heartbeat_time_runs_ahead_of_unix_time_by_the_zone_offset(int hours, int shift)
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var now = new DateTimeOffset(2026, 12, 27, 15, 0, 0, TimeSpan.Zero);
        // The fake clock stands still, so the expected second is exact, and its own time zone
        // keeps the machine's zone out of the result.
        var clock = new FakeTimeProvider(now);
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hours), "test", "test"));
        client.Api.Clock = clock;

        client.Api.SendHeartBeat("u1");

        var frame = await client.Peer.ReadFrameAsync();
        Assert.Equal(100u, frame.Route);
        var beat = HeartBeat.Parser.ParseFrom(Envelope.Parser.ParseFrom(frame.Body).Body);
        Assert.Equal(("u1", (int)now.ToUnixTimeSeconds() + shift), (beat.Uid, beat.Time));
    }

    [Fact]
    public async Task A_token_request_before_any_token_sends_nothing_and_is_reported_once()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var called = false;

        Assert.Null(client.Api.SendGetUserInfoRequest(() => called = true));
        // This request needs no token. Frames arrive in the order they were sent, so its route
        // coming first shows that the refused request wrote nothing.
        client.Api.SendGetSystemInfoRequest();

        Assert.Equal(101u, (await client.Peer.ReadFrameAsync()).Route);
        Assert.IsType<ArgumentNullException>(Assert.Single(client.NetErrors));
        Assert.Equal(1, client.Api.ErrorCount);
        Assert.False(called);
    }

    [Fact]
    public async Task Requests_without_a_connection_are_only_logged()
    {
        using var client = ClientUnderTest.Create(debug: true);
        var called = false;
        Assert.Null(client.Api.SendGetSystemInfoRequest(() => called = true));

        await client.ConnectAgainAsync();
        // Taken before the peer closes, so the later wait is for the end of this connection's
        // receive task.
        var chain = client.Api.receiveTaskAPI!;
        client.Peer.Close();
        await FrameLoop.UntilAsync(() => !client.Api.isAPIConnected, "the connection to drop");
        Assert.Null(client.Api.SendGetOnlineUser(() => called = true));
        await FrameLoop.AfterEndAsync(chain);

        Assert.False(called);
        Assert.Equal(0, client.NetErrorCount);
        // The two refusals have different texts: the first says that the TCP object was not
        // created, the second that there is no established connection to send on. Neither counts
        // as a network error.
        Assert.Contains(client.Lines, l => l.EndsWith("在发送测试消息的过程发生了一个错误：TCP对象未实例化"));
        Assert.Contains(client.Lines, l => l.EndsWith("在发送测试消息的过程发生了一个错误：不可向未建立连接的对象发送数据"));
    }

    [Fact]
    public async Task A_handler_request_that_is_not_sent_leaves_no_handler_behind()
    {
        using var client = ClientUnderTest.Create();
        var calls = 0;
        Assert.Null(client.Api.SendLoginRequest("13800000000", "1234", _ => calls++));
        Assert.Null(client.Api.SendMeetingListRequest(_ => calls++));

        // Published by hand as if replies had come; a handler left subscribed by a refused send
        // would raise calls above zero.
        NetEventBus.Publish(new Login.LoginByPhone());
        NetEventBus.Publish(new Meeting.MeetingList());

        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task Two_login_handlers_both_take_the_first_reply_and_are_gone_after()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var calls = 0;
        client.Api.SendLoginRequest("13800000000", "1234", _ => calls++);
        client.Api.SendLoginRequest("13800000000", "1234", _ => calls++);
        var logins = new Recorder<Login.LoginByPhone>();
        var reply = TestFrames.Reply(2001, new LoginByPhoneResp { Token = "t" });

        // Both replies go out in one write, after both handlers are registered. Two handlers
        // running once for the first reply give 2 calls; if they were still subscribed for the
        // second, there would be 4.
        await client.Peer.WriteAsync(TestFrames.Concat(reply, reply));
        await logins.WaitForAsync(2);

        Assert.Equal(2, calls);
        Assert.Equal(2001u, (await client.Peer.ReadFrameAsync()).Route);
    }

    [Fact]
    public async Task Sends_from_many_threads_go_out_whole_and_in_each_senders_order()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        const int threads = 8, each = 150;
        var sent = 0;
        var workers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
                client.Api.SendSprite($"t{t}", i, i, 0, 0, Quaternion.Identity, new Vector3(t, i, 0), () => Interlocked.Increment(ref sent));
        })).ToArray();

        // Holds the next index expected from each sender. Frames of different threads may
        // interleave, but those of one uid must arrive as 0, 1, 2 and so on; uid t3 maps to slot
        // 3.
        var next = new int[threads];
        for (var n = 0; n < threads * each; n++)
        {
            // Reading while the workers are still sending keeps the socket buffers from filling
            // up. Bytes of two frames mixed together would show here as a wrong route or a failed
            // parse.
            var frame = await client.Peer.ReadFrameAsync();
            Assert.Equal(1001u, frame.Route);
            var pose = SpriteLocReq.Parser.ParseFrom(Envelope.Parser.ParseFrom(frame.Body).Body);
            var t = int.Parse(pose.Uid[1..]);
            Assert.Equal(next[t]++, pose.OldMapid);
        }

        await Task.WhenAll(workers);
        // A frame can reach the peer before its callback has run, so the 8 * 150 = 1200 increments
        // are awaited and not asserted at once.
        await FrameLoop.UntilAsync(() => Volatile.Read(ref sent) == threads * each, "every completion");
    }

    [Fact]
    public async Task A_send_that_fails_is_reported_and_its_callback_does_not_run()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var called = false;
        // The request carries the token; without one it would be refused with a null handle, and
        // there would be no write to fail.
        client.Api.Token = "tk";
        // Larger than the socket buffers, so the write is still in progress when the peer resets.
        var handle = client.Api.SendUserQuestComplete(new string('q', 32 * 1024 * 1024), 1, () => called = true);
        Assert.NotNull(handle);
        client.Peer.Reset();

        await Assert.ThrowsAnyAsync<Exception>(() => handle!.Completion.WaitAsync(LoopbackServer.Patience));
        // The report is awaited separately because the failed handle alone does not show that the
        // error has been counted yet.
        await FrameLoop.UntilAsync(() => client.NetErrorCount > 0, "the failure report");
        Assert.False(called);
    }
}
