/*
 * Takes a client through login, identity, token refresh, signature and meeting traffic with debug
 * logging on, then searches the collected log for sensitive values. The test plays both sides: it
 * calls the API, reads the requests at the peer and writes the replies. Two recorders and a
 * heartbeat barrier hold back the log check until the replies have been delivered. Forms lists the
 * spellings in which each value is sought.
 */
using System.Text;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Network;

[Collection(NetStaticsCollection.Name)]
public class SecretsInLogsTests
{
    /// <summary>
    /// These values are matched as substrings of the whole log, so each must be text that harmless
    /// output would not contain. Something as short as u1 or ok, which the exchange also sends,
    /// would match ordinary lines.
    /// </summary>
    private const string Phone = "13912345678";
    private const string Mobile = "13700001111";
    private const string Code = "864209";
    private const string AccessToken = "tok-Secret-A1";
    private const string RefreshToken = "ref-Secret-B2";
    private const string RefreshedToken = "tok-Secret-C3";
    private const string Signature = "sig-Secret-D4";
    private const string RealName = "张三丰";
    private const string IdCard = "110101199003077777";
    private const string DigitalId = "did:tv:5ec4e7a1b2c3d4e5";

    /// <summary>
    /// Both settings of debugMsgColor are run, so a value that appears in just one style of output
    /// is still found.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_full_exchange_logs_no_secret_in_any_form(bool colour)
    {
        using var client = await ClientUnderTest.ConnectAsync(handOff: true, debug: true);
        client.Api.debugMsgColor = colour;
        var api = client.Api;
        var peer = client.Peer;
        // Both recorders subscribe before any traffic, so the records awaited near the end cannot
        // be missed.
        var signatures = new Recorder<Meeting.TencentSig>();
        var lastReply = new Recorder<Sprite.OnlineList>();

        api.SendVerifyCodeRequest(Phone);
        await peer.ReadFrameAsync();
        await peer.WriteAsync(TestFrames.Reply(2000, new VerifyCodeResp { Code = Code, Status = 1, Msg = "ok" }));
        api.SendLoginRequest(Phone, Code, _ => { });
        await peer.ReadFrameAsync();
        // The token is placed in the envelope as well as in the body, so logging either part would
        // expose it.
        await peer.WriteAsync(TestFrames.Reply(2001, new LoginByPhoneResp { Token = AccessToken, RefreshToken = RefreshToken }, AccessToken));
        // Requests below carry the token, and one made without it sends nothing, so the exchange
        // cannot go on until the login reply has been applied.
        await FrameLoop.UntilAsync(() => api.Token == AccessToken, "the login token");

        api.SendGetUserInfoRequest();
        await peer.ReadFrameAsync();
        await peer.WriteAsync(TestFrames.Reply(2004, new UserInfoResp { Id = "u1", Name = RealName, NickName = "nick", Mid = DigitalId }));
        api.SendUpdateUserInfoRequest(2, "nick", 1, RealName);
        api.SendIDVerifyRequest(Mobile, RealName, IdCard);
        // Two requests were sent in a row, so two frames are taken off the stream before their
        // replies are written.
        await peer.ReadFrameAsync();
        await peer.ReadFrameAsync();
        await peer.WriteAsync(TestFrames.Reply(2005, new UserInfoResp { Id = "u1", Name = RealName }));
        await peer.WriteAsync(TestFrames.Reply(2006, new UserIDverifyResultResp { Ok = true, Msg = "ok" }));
        api.SendUniTrustRequest(IdCard);
        await peer.ReadFrameAsync();
        await peer.WriteAsync(TestFrames.Reply(2009, new UniTrustNotifyResp { Uid = "u1", Did = DigitalId }));
        api.SendRefreshTokenRequest();
        await peer.ReadFrameAsync();
        await peer.WriteAsync(TestFrames.Reply(2007, new RefreshTokenResp { Token = RefreshedToken }));
        api.SendTencentSigRequest();
        await peer.ReadFrameAsync();
        await peer.WriteAsync(TestFrames.Reply(50000, new TencentSigResp { Sig = Signature, Uid = "u1", ExpireTime = "1" }));
        // Meeting members go by their registered name.
        await peer.WriteAsync(TestFrames.Reply(50011, new MeetingJoinResp { Uid = "u1", Name = RealName, MeetingId = "m1" }));
        await peer.WriteAsync(TestFrames.Reply(50013, new MeetingUsersResp { Users = { new MeetingUsersResp.Types.UserInfo { Uid = "u1", Name = RealName } } }));
        await peer.WriteAsync(TestFrames.Reply(80011, new StreamServerUserJoin { MeetingId = "m1", User = new StreamServerUserJoin.Types.UserInfo { Name = RealName } }));
        // Written after the other replies on the same connection, so the OnlineList record awaited
        // below marks the end of the exchange.
        await peer.WriteAsync(TestFrames.Reply(2997, new OnlineUserResp()));
        await signatures.WaitForAsync(1);
        await lastReply.WaitForAsync(1);
        api.SendHeartBeat("u1");
        api.Check();
        await peer.ReadFrameAsync();
        await HeartbeatBarrier.PassAsync(peer);

        var text = string.Join("\n", client.Lines);
        // An empty log would pass the search below, so these checks first require a line about
        // sent data and lines naming three of the replies.
        Assert.Contains("发送数据至", text);
        Assert.Contains("tencentSigResp:", text);
        Assert.Contains("userInfoResp:", text);
        Assert.Contains("uniTrustNotifyResp:", text);
        foreach (var secret in new[] { Phone, Mobile, Code, AccessToken, RefreshToken, RefreshedToken, Signature, RealName, IdCard, DigitalId })
        {
            // Case is ignored so that lower-case hex is found as well.
            foreach (var form in Forms(secret))
                Assert.DoesNotContain(form, text, StringComparison.OrdinalIgnoreCase);
        }
    }

    // The text itself and its UTF-8 bytes in the usual dump spellings.
    private static IEnumerable<string> Forms(string secret)
    {
        // For the text ok the forms are ok, 6F-6B, 6F6B, 6F 6B and b2s=.
        var bytes = Encoding.UTF8.GetBytes(secret);
        yield return secret;
        yield return BitConverter.ToString(bytes);
        yield return Convert.ToHexString(bytes);
        yield return BitConverter.ToString(bytes).Replace('-', ' ');
        yield return Convert.ToBase64String(bytes);
    }
}
