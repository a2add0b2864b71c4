/*
 * Takes the whole path through the development server: visitors sign in and pass the identity
 * check, fetch a signature, join a meeting and enter its audio room on the server's own relay. The
 * test then measures what the host hears from a member while the host withdraws and restores that
 * member's microphone. It also tries two entries that must be refused, and at the end reads the
 * server's console for secrets and names. Verified has to come before Enter, because the room id
 * is built from the registered name.
 */
using NetAPI.NetMessage;
using TeloVarin.DevServer.Configuration;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Voice;

namespace TeloVarin.EndToEnd.Tests.Voice;

/// <summary>Two members of a meeting on the development server hear each other through its relay.</summary>
[Collection(JourneyCollection.Name)]
public sealed class VoiceServerJourneyTests
{
    /// <summary>
    /// Shared by the three visitors, so the identity check has to accept one number under several
    /// names.
    /// </summary>
    private const string IdCard = "110105199003071239";

    [Fact]
    public void Members_signed_by_the_server_hear_each_other_until_the_host_withdraws_the_microphone()
    {
        using var venue = new Venue(severalVisitors: true);
        var host = Verified(venue, "张晓明");
        var member = Verified(venue, "李小红");
        var stranger = Verified(venue, "王小刚");
        Assert.True(venue.Server.CreateMeeting(new MeetingConfig { Id = "e2e", Name = "纪念座谈", Typ = 1, Code = "2468", ManagerUid = host.UserId, ManagerName = "张主持" }));
        var port = venue.Server.VoicePort!.Value;

        var a = Enter(host, port, "e2e", "张晓明");
        var b = Enter(member, port, "e2e", "李小红");
        try
        {
            a.WaitFor("entered ");
            b.WaitFor("entered ");
            Assert.DoesNotContain(a.Lines.Concat(b.Lines), l => l.StartsWith("entered -", StringComparison.Ordinal));
            // This is the room id, the name with "#" and four characters of the account id, and
            // not the account id that Visitor.UserId holds.
            a.WaitFor("remote+ " + b.UserId);

            var tone = Signal.Tone(440, -20, 0.6);
            b.Room.StartLocalAudio(AudioQuality.Speech);
            a.Output.Take();
            b.Speak(tone, a);
            Thread.Sleep(300);
            // The tone is sent at −20 dBFS; 10 dB either way allows for silence around it and for
            // coding.
            Assert.InRange(VoiceLevel.Dbfs(a.Output.Take()), -30, -10);

            // The host's row sends the audio-room id; the relay stops B's voice, not only B's client.
            Assert.NotNull(host.Api.SendMeetingUserMicActionRequest("e2e", b.UserId, false));
            // Waiting for the server's message ensures the withdrawal has been handled before B
            // speaks again.
            host.Next<Meeting.MicActionSync>("the microphone withdrawn");
            a.Output.Take();
            b.Speak(tone, a);
            Thread.Sleep(300);
            Assert.True(VoiceLevel.Dbfs(a.Output.Take()) < -60);

            Assert.NotNull(host.Api.SendMeetingUserMicActionRequest("e2e", b.UserId, true));
            host.Next<Meeting.MicActionSync>("the microphone granted");
            a.Output.Take();
            b.Speak(tone, a);
            Thread.Sleep(300);
            Assert.InRange(VoiceLevel.Dbfs(a.Output.Take()), -30, -10);

            // Signed by the server but not in the meeting; or a signature made up.
            using var outsider = Enter(stranger, port, "e2e", "王小刚", join: false);
            Assert.Equal($"entered {RoomEntryCodes.NotMember}", outsider.WaitFor("entered "));
            // A's id belongs to a member and is in use right now, yet the expected code is the one
            // for the signature.
            using var forger = new RoomMember(port, a.UserId, "v1.bm8.bm8", microphone: true);
            forger.Enter("e2e", App);
            Assert.Equal($"entered {RoomEntryCodes.WrongSignature}", forger.WaitFor("entered "));
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        // Runs after both members have left, so lines written on leaving are searched too. Enter
        // has added each signature to its visitor's secrets.
        venue.AssertNoLogLineShows([.. host.Secrets, .. member.Secrets, .. stranger.Secrets]);
        // The relay's line identifies the member by four characters of the account id; the next
        // check makes sure that no voice line carries the name.
        Assert.Contains(venue.Console.Lines, l => l.Contains("voice relay: #" + member.UserId[^4..] + " entered room e2e", StringComparison.Ordinal));
        Assert.DoesNotContain(venue.Console.Lines, l => l.Contains("李小红", StringComparison.Ordinal) && l.Contains("voice", StringComparison.Ordinal));
    }

    /// <summary>
    /// Read from the server's default configuration so that entries carry the application id its
    /// relay expects.
    /// </summary>
    private static readonly uint App = DefaultConfig.Create().AudioRoomAppId;

    /// <summary>Gets a signature, joins the meeting when asked, and enters its room under the registered name.</summary>
    private static RoomMember Enter(Visitor visitor, int port, string meeting, string name, bool join = true)
    {
        Assert.NotNull(visitor.Api.SendTencentSigRequest());
        var signature = visitor.Next<Meeting.TencentSig>().Sig;
        // Registered before it is used, so the log check at the end covers it.
        visitor.Secrets.Add(signature);
        if (join)
        {
            // "2468" has to match the code the meeting was created with.
            Assert.NotNull(visitor.Api.SendMeetingJoinRequest("2468", meeting));
            Assert.Equal(name, visitor.Next<Meeting.Join>("the own join").Name);
        }
        var member = new RoomMember(port, name + "#" + visitor.UserId[^4..], signature);
        // Returns without waiting for the relay's answer; the caller waits for "entered " and
        // judges the code.
        member.Enter(meeting, App);
        return member;
    }

    /// <summary>
    /// Each call brings a new visitor. The name given here is the one that later appears in the
    /// meeting and has to be used for the room id.
    /// </summary>
    private static Visitor Verified(Venue venue, string name)
    {
        var visitor = venue.Arrive();
        visitor.SignIn();
        Assert.NotNull(visitor.Api.SendIDVerifyRequest(visitor.Phone, name, IdCard));
        Assert.True(visitor.Next<IDverify>("the identity check").Ok);
        return visitor;
    }
}
