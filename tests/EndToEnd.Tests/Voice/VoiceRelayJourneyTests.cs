/*
 * Runs a real VoiceRelay on a loopback port against FakeAdmission and checks what members hear and
 * are told. Most tests Join two members, let one Speak in real time and measure the other's
 * recording with Signal; others check refusals, a lost relay, hostile datagrams and a silent link.
 * xUnit builds a new instance for each test, so admission, members and relay are not shared
 * between tests. Members added to the list are disposed after the test, before the relay. A step
 * that measures sound first empties the recording with Take, or it would measure the step before
 * as well.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using TeloVarin.DevServer.Voice;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Relay;
using TeloVarin.Platform.AudioRoom.Voice;

namespace TeloVarin.EndToEnd.Tests.Voice;

/// <summary>Members of one room through the relay: each a room alone with fed capture and a recorded output.</summary>
[Collection(JourneyCollection.Name)] // real-time sound: not beside other journeys competing for the cores
public sealed class VoiceRelayJourneyTests : IAsyncLifetime
{
    private readonly FakeAdmission _admission = new();
    private readonly List<RoomMember> _members = new();
    /// <summary>
    /// Set by InitializeAsync before the test body runs. The lost-relay test replaces it, so read
    /// it afresh and do not keep a copy across a restart.
    /// </summary>
    private VoiceRelay _relay = null!;

    public Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port; members read the real one from the relay's
        // Port.
        _relay = VoiceRelay.Start(0, _admission, _ => { }, TimeProvider.System);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var m in _members)
            m.Dispose();
        await _relay.DisposeAsync();
    }

    /// <summary>
    /// Add registers the signature as "sig-" plus the user id, and the same text is built here; the
    /// two have to stay in step. With enter false the member is connected to nothing until the test
    /// calls Enter.
    /// </summary>
    private RoomMember Join(string userId, string name, bool microphone = true, bool enter = true)
    {
        var member = new RoomMember(_relay.Port, _admission.Add(userId, name), "sig-" + userId, microphone);
        _members.Add(member);
        if (enter)
        {
            member.Enter();
            member.WaitFor("entered ");
            Assert.DoesNotContain("entered -", member.Lines);
        }
        return member;
    }

    /// <summary>
    /// Blocks for the length of the sound. Local audio stays on afterwards, so later steps can call
    /// Speak alone.
    /// </summary>
    private static void Talk(RoomMember member, float[] pcm, params RoomMember[] listeners)
    {
        member.Room.StartLocalAudio(AudioQuality.Speech);
        member.Speak(pcm, listeners);
    }

    private static float[] Heard(RoomMember listener, double tailSeconds = 0.4)
    {
        // The pause lets sound still on its way reach the recording; taking it at once would cut
        // off the end.
        Thread.Sleep(TimeSpan.FromSeconds(tailSeconds));
        listener.Pump();
        return listener.Output.Take();
    }

    [Fact]
    public void Speech_sent_by_one_member_reaches_the_other_correlated_and_at_its_level()
    {
        var speech = Signal.Speech("The memorial hall opens at nine in the morning.");
        var a = Join("u-000000011234", "Ann");
        var b = Join("u-000000015678", "Bo");
        // B must be known to A before speaking, or the start of the sentence could be sent before
        // A is ready for it.
        a.WaitFor("remote+ Bo#5678");
        a.Room.EnableVoiceVolumeEvaluation(300);
        a.Output.Take();

        Talk(b, speech, a);
        a.WaitFor("audio Bo#5678 True");
        a.WaitFor("first-audio Bo#5678");
        var heard = Heard(a);

        // Finds the overall delay, up to half a second, which gives the pieces their starting
        // point and the level its range.
        var (correlation, lag) = Signal.Best(speech, heard, VoiceFormat.SampleRate / 2);
        // A stall on a loaded machine may shift the rest of the stream: half-second pieces find their own lag.
        var pieces = Signal.PieceCorrelations(speech, heard, lag, VoiceFormat.SampleRate / 2);
        // The median lets a few pieces spoiled by a stall pass while the bulk must match. With an
        // even count it is the upper of the middle two: index 2 of 4.
        var median = pieces.Order().ElementAt(pieces.Count / 2);
        Assert.True(median > 0.6, $"correlation {correlation:F2} at {lag * 1000 / VoiceFormat.SampleRate} ms, pieces {string.Join(" ", pieces.Select(p => p.ToString("F2")))}");
        // Measured only where the sentence lies, so silence before it does not lower the level.
        // Speech is made at −20 dBFS, and 4 dB either way is accepted.
        var level = VoiceLevel.Dbfs(heard.AsSpan(lag, Math.Min(speech.Length, heard.Length - lag)));
        Assert.InRange(level, -24, -16);
        // B's volume lit A's row while B spoke.
        Assert.Contains(a.Volumes, v => v.UserId == "Bo#5678" && v.Volume >= 46);
    }

    [Fact]
    public void Muted_withdrawn_and_audience_members_are_not_heard()
    {
        var tone = Signal.Tone(440, -20, 0.6);
        var a = Join("u-000000011234", "Ann");
        var b = Join("u-000000015678", "Bo");
        a.WaitFor("remote+ Bo#5678");
        a.Room.EnableVoiceVolumeEvaluation(100);

        // Muted here only: A hears nothing, B's sound still goes out.
        a.Room.MuteRemoteAudio("Bo#5678", true);
        a.Output.Take();
        Talk(b, tone);
        Assert.True(VoiceLevel.Dbfs(Heard(a)) < -60);
        // Lifted before the next step; otherwise the local mute would explain the silence and the
        // relay's own check would go untested.
        a.Room.MuteRemoteAudio("Bo#5678", false);

        // The host withdrew B's microphone: the relay drops B's voice whatever B's client does.
        _admission.Mics["m1/u-000000015678"] = false;
        a.Output.Take();
        b.Speak(tone);
        Assert.True(VoiceLevel.Dbfs(Heard(a)) < -60);

        // Granted again: heard.
        _admission.Mics["m1/u-000000015678"] = true;
        a.Output.Take();
        b.Speak(tone);
        // The tone is −20 dBFS; the 10 dB of room allows for silence recorded around it, which
        // lowers the average.
        Assert.True(VoiceLevel.Dbfs(Heard(a)) > -30);

        // An audience member is a listener only.
        b.Room.SwitchRole(RoomRole.Audience);
        // Waits until the role change has reached A, so that the tone is sent to a relay that
        // already treats B as audience.
        a.WaitFor("audio Bo#5678 False");
        a.Output.Take();
        b.Speak(tone);
        Assert.True(VoiceLevel.Dbfs(Heard(a)) < -60);
    }

    /// <summary>
    /// Each row is a label, a signature, an application and the expected code. The label serves to
    /// name the failing row.
    /// </summary>
    public static TheoryData<string, string, uint, int> Refusals => new()
    {
        { "wrong signature", "sig-forged", FakeAdmission.App, RoomEntryCodes.WrongSignature },
        { "expired", "sig-old", FakeAdmission.App, RoomEntryCodes.ExpiredSignature },
        { "other user's signature", "sig-u-000000015678", FakeAdmission.App, RoomEntryCodes.WrongSignature },
        { "not a member", "sig-u-000000019999", FakeAdmission.App, RoomEntryCodes.NotMember },
        { "another application", "sig-u-000000011234", 7, RoomEntryCodes.WrongApplication },
        { "no signature", "", FakeAdmission.App, RoomEntryCodes.MissingSignature },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_entries_get_their_code(string name, string signature, uint app, int code)
    {
        _admission.Add("u-000000011234", "Ann");
        _admission.Add("u-000000015678", "Bo");
        // Cy is signed and registered but belongs to the room "other", so entering "m1" fails on
        // membership alone.
        _admission.Add("u-000000019999", "Cy", room: "other");
        _admission.Signatures["sig-old"] = (SignatureVerdict.Expired, "u-000000011234");
        // The id has to fit the signature in the membership row, or the refusal would be for the
        // wrong signature instead. The remaining rows enter as Ann, which is what makes Bo's valid
        // signature wrong there.
        var userId = signature == "sig-u-000000019999" ? "Cy#9999" : "Ann#1234";
        var member = new RoomMember(_relay.Port, userId, signature);
        _members.Add(member);
        member.Enter(app: app);
        // Comparing pairs puts the row's label into the failure message.
        Assert.Equal((name, $"entered {code}"), (name, member.WaitFor("entered ")));
        Assert.Contains($"error {code} entry refused", member.Lines);
    }

    [Fact]
    public void An_id_held_by_another_user_is_refused()
    {
        Join("u-000000011234", "Ann");
        // Another account with the same name and suffix.
        _admission.Add("u-000000021234", "Ann");
        var twin = new RoomMember(_relay.Port, "Ann#1234", "sig-u-000000021234");
        _members.Add(twin);
        twin.Enter();
        Assert.Equal($"entered {RoomEntryCodes.UserIdInUse}", twin.WaitFor("entered "));
    }

    [Fact]
    public void A_relay_that_never_answers_is_an_entry_failure_after_the_timeout()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes connections to a listening socket even though nothing accepts them
        // here. The member therefore connects and then waits for an answer, which is the timeout
        // path and not a refused connection.
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var member = new RoomMember(port, "Ann#1234", "sig", options: new RelayOptions("127.0.0.1", port) { EntryTimeout = TimeSpan.FromMilliseconds(300) });
        _members.Add(member);
        member.Enter();
        Assert.Equal($"entered {RoomEntryCodes.NoAnswer}", member.WaitFor("entered "));
    }

    [Fact]
    public void Without_a_microphone_local_audio_warns_and_the_member_stays_a_listener()
    {
        var a = Join("u-000000011234", "Ann");
        var b = Join("u-000000015678", "Bo", microphone: false);
        b.Room.StartLocalAudio(AudioQuality.Speech);
        Assert.Equal($"warning {NetworkAudioRoom.NoMicrophoneWarning} 未检测到麦克风", b.WaitFor("warning "));
        // The warning alone would not prove it: the room must also not be sending, and A must not
        // be told of any audio.
        Assert.False(b.Room.Sending);
        b.Room.StartLocalPreview(true);
        b.WaitFor($"warning {NetworkAudioRoom.NoCameraWarning}");
        // Absence can only be checked after a report has had time to arrive.
        Thread.Sleep(200);
        a.Pump();
        Assert.DoesNotContain("audio Bo#5678 True", a.Lines);
    }

    [Fact]
    public void A_member_killed_mid_stream_fades_out_and_leaves_at_once()
    {
        var a = Join("u-000000011234", "Ann");
        var b = Join("u-000000015678", "Bo");
        a.WaitFor("remote+ Bo#5678");
        b.Room.StartLocalAudio(AudioQuality.Speech);
        b.Speak(Signal.Tone(300, -20, 0.5));
        a.Output.Take();
        // The member is still in the list and is disposed again after the test, so disposing a
        // room twice has to work.
        b.Dispose(); // no leave sent: the process is gone
        a.WaitFor("remote- Bo#5678", 2);
        var after = Heard(a, 0.3);
        // After 100 ms of concealment nothing more is played.
        var tail = after.AsSpan(Math.Min(after.Length, VoiceFormat.SampleRate * 15 / 100));
        Assert.True(VoiceLevel.Dbfs(tail) < -60, $"tail at {VoiceLevel.Dbfs(tail):F1} dBFS");
    }

    [Fact]
    public async Task A_lost_relay_is_reported_retried_restored_and_given_up_on()
    {
        // Kept because the relay has to come back on the same port; A retries the address it was
        // given.
        var port = _relay.Port;
        var options = new RelayOptions("127.0.0.1", port) { GiveUpAfter = TimeSpan.FromSeconds(2), LostAfter = TimeSpan.FromSeconds(1) };
        var a = new RoomMember(port, _admission.Add("u-000000011234", "Ann"), "sig-u-000000011234", options: options);
        _members.Add(a);
        a.Enter();
        a.WaitFor("entered ");

        await _relay.DisposeAsync();
        a.WaitFor("lost");
        a.WaitFor("reconnecting");
        _relay = VoiceRelay.Start(port, _admission, _ => { }, TimeProvider.System);
        a.WaitFor("restored");

        await _relay.DisposeAsync();
        // Without this, WaitFor would find the "lost" of the first outage and return at once.
        a.Lines.Clear();
        a.WaitFor("lost");
        // A gives up 2 s into the outage by its options, well within the 5 s allowed here.
        a.WaitFor($"error {RoomEntryCodes.Unreachable}", 5);
        a.WaitFor($"exited {NetworkAudioRoom.LostReason}");
        // Gives DisposeAsync a live relay to stop, since the previous one has been disposed
        // already.
        _relay = VoiceRelay.Start(0, _admission, _ => { }, TimeProvider.System);
    }

    [Fact]
    public void Raw_datagrams_with_a_stolen_token_or_garbage_are_dropped_and_a_flooder_is_put_out()
    {
        var a = Join("u-000000011234", "Ann");
        using var b = new RawVoiceVisitor(_relay.Port, _admission.Add("u-000000015678", "Bo"), "sig-u-000000015678");
        a.WaitFor("remote+ Bo#5678");
        var voice = new byte[RelayPackets.MaxPacket];
        // A well-formed voice packet carrying B's real token. Sent from the thief's socket, it
        // differs from B's own only in its source address.
        var n = RelayPackets.WriteVoice(voice, b.Token, 1, true, 80, new byte[] { 0xF8, 0xFF, 0xFE });
        var ping = new byte[13];
        RelayPackets.WritePing(ping, b.Token, 1);
        b.Udp.Send(ping); // binds B's source to its token

        using var thief = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        thief.Connect(IPAddress.Loopback, _relay.Port);
        // A fixed seed gives the same junk on each run, so a failure can be repeated.
        var random = new Random(7);
        var (forwardedBefore, _) = _relay.Counts;
        // Each round sends the stolen token from a strange source, junk from that source, and junk
        // from B's bound source. None of the 600 datagrams may be forwarded.
        for (var i = 0; i < 200; i++)
        {
            thief.Send(voice.AsSpan(0, n));
            var junk = new byte[random.Next(1, 600)];
            random.NextBytes(junk);
            thief.Send(junk);
            b.Udp.Send(junk);
        }
        Thread.Sleep(200);
        Assert.Equal(forwardedBefore, _relay.Counts.Forwarded);

        // B floods from its own source while C speaks: B's excess is dropped, C still reaches A whole,
        // and after a few seconds B is put out.
        var c = Join("u-000000019012", "Cy");
        a.WaitFor("remote+ Cy#9012");
        c.Room.StartLocalAudio(AudioQuality.Speech);
        // Speak blocks, so C gets its own thread. A is not passed as a listener because the loop
        // below pumps it, and its lines are a plain list that two threads must not change
        // together.
        var speaking = new Thread(() => c.Speak(Signal.Tone(330, -20, 4.5)));
        speaking.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(4.5))
        {
            // Forty packets about every 20 ms, where a speaking member sends one frame.
            for (var i = 0; i < 40; i++, sent++)
            {
                // Overwrites the two bytes at offset 9 with a running number, so the packets are
                // not copies of one another. At 40 a pass for 4.5 s it stays near 9,000 at most,
                // within 16 bits.
                BinaryPrimitives.WriteUInt16BigEndian(voice.AsSpan(9), (ushort)sent);
                b.Udp.Send(voice.AsSpan(0, n));
            }
            Thread.Sleep(20);
            a.Pump();
        }
        speaking.Join();
        Thread.Sleep(100);
        var (received, expected) = a.Room.CountsOf("Cy#9012")!.Value;
        // 4.5 s of speech is 225 frames of 20 ms; requiring more than 150 shows the stream really
        // ran before the 99 % is judged.
        Assert.True(expected > 150 && received >= expected * 0.99, $"{received} of {expected} from C");
        var forwarded = _relay.Counts.Forwarded - forwardedBefore;
        // The 500 covers C's 225 frames even if each is counted for two receivers; beyond that, at
        // most a quarter of B's packets may have passed.
        Assert.InRange(forwarded, 1, sent / 4 + 2 * 250);
        a.WaitFor("remote- Bo#5678", 3);
        Assert.True(b.ClosedByRelay());
        Assert.DoesNotContain(a.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_member_whose_link_goes_quiet_leaves_after_ten_seconds()
    {
        // The relay's time moves only by Advance, so the ten-second limit is tested without
        // waiting for it.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        await using var relay = VoiceRelay.Start(0, _admission, _ => { }, clock);
        using var x = new RawVoiceVisitor(relay.Port, _admission.Add("u-000000011234", "Ann"), "sig-u-000000011234");
        using var y = new RawVoiceVisitor(relay.Port, _admission.Add("u-000000015678", "Bo"), "sig-u-000000015678");
        var ping = new byte[13];

        clock.Advance(TimeSpan.FromSeconds(6));
        RelayPackets.WritePing(ping, x.Token, 1);
        x.Udp.Send(ping);
        // Real time, not the fake clock: the ping has to be handled while the clock still shows 6
        // s, or X would be counted as heard later than it was.
        Thread.Sleep(100);
        clock.Advance(TimeSpan.FromSeconds(5));
        // Y said nothing for 11 s: out, and X is told; X spoke 5 s ago and stays.
        Assert.Contains("\"t\":\"left\"", x.ReadControl(TimeSpan.FromSeconds(3)), StringComparison.Ordinal);
        Assert.True(y.ClosedByRelay());
    }
}
