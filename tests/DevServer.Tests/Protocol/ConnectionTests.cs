/*
 * Checks the framing and the life of a connection below the level of single features. Frames are
 * built by hand where the normal client could not send them, then the answers are read in order.
 * Two kinds of bad input are told apart: a frame with a readable length but bad content costs one
 * error frame and the connection stays, while an impossible length ends the connection after the
 * error. Each test has its own server.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class ConnectionTests
{
    [Fact]
    public async Task Heartbeat_answers_with_the_server_time_on_both_ports()
    {
        await using var server = await TestServer.StartAsync();
        // TestTcpPort can be null, so this loop needs a test server that has the second port
        // turned on.
        foreach (int port in new[] { server.Host.TcpPort, server.Host.TestTcpPort!.Value })
        {
            await using var client = await RawClient.ConnectAsync(port);
            var beat = await client.AskAsync(Routes.HeartBeat, HeartBeat.Parser, new HeartBeat { Time = 5, Uid = "someone" });
            // The time comes from the server's clock, so the 5 sent by the client must not come
            // back.
            Assert.Equal((int)server.Clock.GetUtcNow().ToUnixTimeSeconds(), beat.Time);
            Assert.Equal("", beat.Uid); // not signed in: the named uid is not echoed
        }
    }

    [Fact]
    public async Task Two_requests_in_one_segment_are_answered_in_order()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        byte[] heartbeat = RawClient.FrameBytes(Routes.HeartBeat, RawClient.EnvelopeBytes(new HeartBeat(), ""));
        byte[] info = RawClient.FrameBytes(Routes.SystemInfo, RawClient.EnvelopeBytes(null, ""));
        // Both frames go out in a single write, so the server must split them by their lengths and
        // must not drop the bytes after the first frame.
        await client.SendRawAsync([.. info, .. heartbeat]);
        Assert.Equal(Routes.SystemInfo, (await client.ReadAsync()).Route);
        Assert.Equal(Routes.HeartBeat, (await client.ReadAsync()).Route);
    }

    /// <summary>
    /// Each row holds a reason for the failure message, the raw frame and the expected code. The
    /// frames have correct lengths, so the server can find where the next one starts and can keep
    /// the connection. The undecodable body is a valid envelope without content, on a route that
    /// needs a request.
    /// </summary>
    public static TheoryData<string, byte[], int> RefusedButKept => new()
    {
        { "unknown route", RawClient.FrameBytes(50003, RawClient.EnvelopeBytes(null, "")), 400 },
        { "undecodable envelope", RawClient.FrameBytes(Routes.HeartBeat, [0x0A, 0x7F, 0x01]), 400 },
        { "undecodable body", RawClient.FrameBytes(Routes.VerifyCode, RawClient.EnvelopeBytes(null, "")), 400 },
        { "error code byte from a client", RawClient.FrameBytes(Routes.HeartBeat, RawClient.EnvelopeBytes(new HeartBeat(), ""), code: 1), 400 },
    };

    [Theory]
    [MemberData(nameof(RefusedButKept))]
    public async Task Refused_frames_get_an_error_frame_and_the_connection_goes_on(string because, byte[] frame, int code)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        await client.SendRawAsync(frame);
        var refusal = await client.ReadAsync();
        Assert.True(code == refusal.Error().Code, because);
        // Bytes 4 to 7 of a frame hold the route, highest byte first, and a refusal must repeat
        // the route it answers, even an unknown one. Route 50003 is 00 00 C3 53.
        Assert.Equal(frame[4..8], new[] { (byte)(refusal.Route >> 24), (byte)(refusal.Route >> 16), (byte)(refusal.Route >> 8), (byte)refusal.Route });
        // One bad frame gets exactly one error frame.
        await client.ExpectNothingPendingAsync();
    }

    /// <summary>
    /// The length counts the nine header bytes as well: four for the length, four for the route and
    /// one for the code. The first row is 16777226, one more than a 16 MiB body with its header.
    /// The largest value also guards against reading the length as a signed number.
    /// </summary>
    [Theory]
    [InlineData(9u + 16 * 1024 * 1024 + 1)]  // over 16 MiB
    [InlineData(uint.MaxValue)]
    [InlineData(5u)]                         // shorter than its own header
    public async Task Impossible_lengths_get_an_error_frame_and_close_that_connection_only(uint length)
    {
        await using var server = await TestServer.StartAsync();
        var bystander = await server.SignInAsync();
        var client = await server.ConnectAsync();

        // Only the nine header bytes are sent, so the server must refuse on the length alone and
        // not wait for the body.
        await client.SendRawAsync([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0, 0, 0, 100, 0]);

        Assert.Equal(400, (await client.ReadAsync()).Error().Code);
        // Null means that the server closed the connection. After a wrong length there is no way
        // to tell where the next frame begins.
        Assert.Null(await client.TryReadAsync());
        var me = await bystander.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        Assert.NotEmpty(me.Id);
    }

    [Fact]
    public async Task Stopping_the_server_closes_its_connections()
    {
        var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        await client.SyncAsync();
        // Stopped explicitly, with the disposal left until after the check, so it is StopAsync
        // that has to close the connection.
        await server.Host.StopAsync();
        Assert.Null(await client.TryReadAsync());
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Envelope_sent_back_carries_the_version_and_no_token()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        var frame = await client.AskAsync(Routes.GetUserInfo, withToken: true);
        var envelope = DataPackage.Parser.ParseFrom(frame.Body);
        // The request carried a token, yet the envelope sent back must leave that field empty.
        // Code 0 marks a frame that is not an error.
        Assert.Equal(("1.0.0", "", (byte)0), (envelope.Version, envelope.Token, frame.Code));
        Assert.NotEqual(ByteString.Empty, envelope.Body);
    }
}
