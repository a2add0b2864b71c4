/*
 * Runs three loops over one set of stays: AcceptAsync starts a ServeAsync task per TCP client, a
 * thread in ReadDatagrams forwards voice, and SweepAsync looks for quiet or flooding members.
 * Admit registers a stay in _byToken and _rooms and gives the client its token over TCP;
 * OnDatagram finds the stay again by that token. Both maps change together under _gate. The serve
 * loop and the sweep both end stays through Remove, and the one that gets there first tells the
 * room.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

using TeloVarin.Platform.AudioRoom.Relay;

namespace TeloVarin.DevServer.Voice;

/// <summary>
/// The audio rooms' relay: control over TCP and voice over UDP, both on one loopback port. An entry is
/// admitted only with the server's application id, a valid signature for the entered user id and a
/// member of the room's meeting; each voice datagram carries the entry's token, and goes to the other
/// members of the room unless its sender is a listener, has had its microphone withdrawn or floods.
/// </summary>
public sealed class VoiceRelay : IAsyncDisposable
{
    public static readonly TimeSpan EnterTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan QuietTimeout = TimeSpan.FromSeconds(10);
    public const int AudienceRole = 21;
    private const byte VoiceUp = 1, PingUp = 2, VoiceDown = 0x81, PongDown = 0x83;
    /// <summary>
    /// An upward packet has its kind at byte 0, the token at 1 to 8, four bytes at 9 to 12 that are
    /// passed on, and Opus data from 13.
    /// </summary>
    private const int UpHeader = 13, MaxOpus = 400;

    private readonly IVoiceAdmission _admission;
    private readonly Action<string> _log;
    private readonly TimeProvider _clock;
    private readonly TcpListener _listener;
    private readonly Socket _udp;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly Dictionary<ulong, RelayStay> _byToken = new();
    /// <summary>
    /// The arrays are replaced, never changed in place, so a reader can take one under _gate and
    /// walk it after releasing the lock.
    /// </summary>
    private readonly Dictionary<string, RelayStay[]> _rooms = new(StringComparer.Ordinal);
    private readonly Thread _datagrams;
    private Task? _accepting, _sweeping;
    private int _nextSlot;
    private long _forwarded, _dropped;

    private VoiceRelay(IVoiceAdmission admission, Action<string> log, TimeProvider clock, TcpListener listener, Socket udp)
    {
        _admission = admission;
        _log = log;
        _clock = clock;
        _listener = listener;
        _udp = udp;
        _datagrams = new Thread(ReadDatagrams) { IsBackground = true, Name = "voice relay" };
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Datagrams forwarded (one per receiving member) and dropped since the start.</summary>
    public (long Forwarded, long Dropped) Counts => (Interlocked.Read(ref _forwarded), Interlocked.Read(ref _dropped));

    /// <summary>Opens TCP and UDP on the same port of 127.0.0.1; 0 picks one free for both.</summary>
    public static VoiceRelay Start(int port, IVoiceAdmission admission, Action<string> log, TimeProvider clock)
    {
        // With port 0, a failed UDP bind is retried for attempts 0 to 19 and the next failure is
        // thrown. A port the caller chose is not retried, since it would come out the same.
        for (var attempt = 0; ; attempt++)
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            var chosen = ((IPEndPoint)listener.LocalEndpoint).Port;
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(IPAddress.Loopback, chosen));
            }
            catch (SocketException) when (port == 0 && attempt < 20)
            {
                // The TCP port's UDP twin is taken: try another free pair.
                udp.Dispose();
                listener.Stop();
                continue;
            }
            var relay = new VoiceRelay(admission, log, clock, listener, udp);
            relay._accepting = relay.AcceptAsync();
            relay._sweeping = relay.SweepAsync();
            relay._datagrams.Start();
            log($"voice relay on 127.0.0.1:{chosen} (tcp and udp)");
            return relay;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the async loops, but the datagram thread blocks in a receive that takes
        // no token, so disposing the socket is what wakes it. The maps are emptied before the
        // connections close, so a later Remove from ServeAsync finds nothing and announces
        // nothing.
        _stop.Cancel();
        _listener.Stop();
        _udp.Dispose();
        RelayStay[] all;
        lock (_gate)
        {
            all = _byToken.Values.ToArray();
            _byToken.Clear();
            _rooms.Clear();
        }
        foreach (var member in all)
            member.Connection.Dispose();
        foreach (var task in new[] { _accepting, _sweeping })
            if (task is not null)
                await task.ConfigureAwait(false);
        _datagrams.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Milliseconds from the clock's timestamp, good for differences only: at 10,000,000 ticks a
    /// second, 25,000,000 ticks give 2,500.
    /// </summary>
    private long NowMs => _clock.GetTimestamp() * 1000 / _clock.TimestampFrequency;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            client.NoDelay = true;
            // Not awaited, so a slow client doesn't hold up the next accept; ServeAsync closes the
            // connection itself.
            _ = Task.Run(() => ServeAsync(new RelayConnection(client)));
        }
    }

    private async Task ServeAsync(RelayConnection connection)
    {
        RelayStay? member = null;
        try
        {
            // Cancelled by shutdown or after EnterTimeout, whichever is first. A timeout lands in
            // the catch below, and the connection closes without an answer.
            using var first = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            first.CancelAfter(EnterTimeout);
            var enter = await ControlMessage.ReadAsync(connection.Stream, first.Token).ConfigureAwait(false);
            if (enter is null || enter.T != "enter")
                return;
            member = Admit(enter, connection);
            if (member is null)
                return;
            while (!_stop.IsCancellationRequested)
            {
                var message = await ControlMessage.ReadAsync(connection.Stream, _stop.Token).ConfigureAwait(false);
                if (message is null || message.T == "leave")
                    break;
                // Any control message counts as a sign of life, even one the switch ignores; so
                // does a datagram within budget.
                Volatile.Write(ref member.LastHeardMs, NowMs);
                switch (message.T)
                {
                    case "ping":
                        connection.Send(new ControlMessage { T = "pong", N = message.N });
                        break;
                    case "audio":
                        // A message without On counts as off.
                        member.Audio = message.On == true;
                        Broadcast(member, new ControlMessage { T = "audio", Slot = member.Slot, On = member.Audio });
                        break;
                    case "role" when message.Role is { } role:
                        member.Audience = role == AudienceRole;
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            // Does nothing when the sweep or a reconnect has already taken the stay out, so the
            // room hears of one departure.
            if (member is not null)
                Remove(member, 0);
            connection.Dispose();
        }
    }

    private RelayStay? Admit(ControlMessage enter, RelayConnection connection)
    {
        // Checked before taking _gate, so signature and membership lookups don't hold up the
        // datagram thread, which needs the same lock.
        var reason = Check(enter, out var signedUser);
        if (reason is not null)
        {
            _log($"voice relay refused {Loggable(enter.User)} in room {enter.Room}: {reason}");
            connection.Send(new ControlMessage { T = "refused", Reason = reason });
            return null;
        }

        RelayStay member;
        RelayStay? replaced = null;
        List<RelayMember> present;
        lock (_gate)
        {
            var room = _rooms.GetValueOrDefault(enter.Room!, []);
            var holder = room.FirstOrDefault(m => m.UserId == enter.User);
            // Entered ids can clash, as they hold just a name and four characters of the user id.
            // The stay already there keeps the id, and a different signed-in user is refused.
            if (holder is not null && holder.SignedUserId != signedUser)
            {
                connection.Send(new ControlMessage { T = "refused", Reason = "user-in-use" });
                return null;
            }
            // The same clash looked for across all rooms. One signed-in user may still hold stays
            // in several rooms.
            if (_byToken.Values.Any(m => m.UserId == enter.User && m.SignedUserId != signedUser))
            {
                connection.Send(new ControlMessage { T = "refused", Reason = "user-in-use" });
                return null;
            }
            // The same user entering again (a reconnect the relay has not noticed yet) takes the place of the old stay.
            replaced = holder;
            if (replaced is not null)
                RemoveLocked(replaced);
            ulong token;
            do token = BinaryPrimitives.ReadUInt64BigEndian(RandomNumberGenerator.GetBytes(8));
            while (token == 0 || _byToken.ContainsKey(token));
            // The slot is the low 16 bits of a running count, to fit the two-byte field in voice
            // packets: entry 65,535 gets slot 65,535 and entry 65,536 gets slot 0.
            member = new RelayStay(enter.Room!, enter.User!, signedUser, ++_nextSlot & 0xFFFF, token, connection)
            {
                Audience = enter.Role == AudienceRole,
                LastHeardMs = NowMs,
            };
            // Read again because RemoveLocked may have swapped the array; the earlier one would
            // put the replaced stay back into the room.
            room = _rooms.GetValueOrDefault(enter.Room!, []);
            present = room.Select(m => new RelayMember(m.Slot, m.UserId, m.Audio)).ToList();
            _byToken[token] = member;
            _rooms[enter.Room!] = [.. room, member];
            // Under the lock, so no other entry's announcement reaches this member before its answer.
            connection.Send(new ControlMessage
            {
                T = "entered",
                Token = member.Token.ToString("x16", CultureInfo.InvariantCulture),
                Slot = member.Slot,
                Members = present,
            });
        }
        // Sent after the lock is released, and before "member", so the room drops the old slot
        // before it learns the new one. The new stay receives this "left" too, after its own
        // "entered". Closing the old connection ends its ServeAsync.
        if (replaced is not null)
        {
            Broadcast(replaced, new ControlMessage { T = "left", Slot = replaced.Slot, User = replaced.UserId, N = 0 });
            replaced.Connection.Dispose();
        }
        Broadcast(member, new ControlMessage { T = "member", Slot = member.Slot, User = member.UserId, On = false });
        _log($"voice relay: {Loggable(member.UserId)} entered room {member.RoomId}");
        return member;
    }

    /// <summary>Null when the entry holds; else the refusal's reason.</summary>
    private string? Check(ControlMessage enter, out string signedUser)
    {
        signedUser = "";
        if (string.IsNullOrEmpty(enter.Room))
            return "missing-room";
        if (string.IsNullOrEmpty(enter.User))
            return "missing-user";
        if (string.IsNullOrEmpty(enter.Sig))
            return "missing-signature";
        if (enter.App != _admission.ApplicationId)
            return "wrong-application";
        switch (_admission.CheckSignature(enter.Sig, out signedUser))
        {
            case SignatureVerdict.Expired:
                return "expired-signature";
            case SignatureVerdict.Wrong:
                return "wrong-signature";
        }
        // EnteredIdOf gives null for an unknown user or a very short id, which never equals the
        // non-empty entered id, so those end here as well.
        if (enter.User != EnteredIdOf(signedUser))
            return "wrong-signature";
        // Membership is asked for the signed-in id, not the entered one.
        if (!_admission.IsMember(enter.Room, signedUser))
            return "not-member";
        return null;
    }

    /// <summary>An audio-room id for a log line: its "#" part only, the registered name is personal.</summary>
    private static string Loggable(string? userId) =>
        userId is null ? "" : userId.LastIndexOf('#') is var hash and >= 0 ? userId[hash..] : "#?";

    /// <summary>The id a signed-in user enters with: registered name, "#", the last four characters of the user id.</summary>
    private string? EnteredIdOf(string signedUser)
    {
        // For example, user id "u-51234" registered as "Ana" enters as "Ana#1234".
        if (signedUser.Length < 4 || _admission.RegisteredName(signedUser) is not { } name)
            return null;
        return name + "#" + signedUser[^4..];
    }

    /// <summary>
    /// The reason goes out as N in "left": 0 when the control connection ended, 1 when the link
    /// went quiet, 2 when the member was put out. A replaced stay is announced with 0 by Admit.
    /// </summary>
    private void Remove(RelayStay member, int reason)
    {
        bool removed;
        lock (_gate)
            removed = RemoveLocked(member);
        if (!removed)
            return;
        Broadcast(member, new ControlMessage { T = "left", Slot = member.Slot, User = member.UserId, N = reason });
        _log($"voice relay: {Loggable(member.UserId)} left room {member.RoomId}");
    }

    /// <summary>
    /// Call with _gate held. Removing the token decides who ended the stay: a second call returns
    /// false and leaves the room alone.
    /// </summary>
    private bool RemoveLocked(RelayStay member)
    {
        if (!_byToken.Remove(member.Token))
            return false;
        if (_rooms.TryGetValue(member.RoomId, out var room))
        {
            var rest = room.Where(m => m != member).ToArray();
            if (rest.Length == 0)
                _rooms.Remove(member.RoomId);
            else
                _rooms[member.RoomId] = rest;
        }
        return true;
    }

    private void Broadcast(RelayStay from, ControlMessage message)
    {
        RelayStay[] room;
        // Needs just the room id of the sender, so it also works for a stay already removed, as
        // "left" requires. Sending happens outside the lock.
        lock (_gate)
            room = _rooms.GetValueOrDefault(from.RoomId, []);
        foreach (var other in room)
            if (other != from)
                other.Connection.Send(message);
    }

    /// <summary>Members whose link went quiet leave; floods that go on put their sender out.</summary>
    private async Task SweepAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // The delay and NowMs both run on _clock, so a substituted clock drives the sweep
                // and its timeouts alike.
                await Task.Delay(TimeSpan.FromSeconds(1), _clock, _stop.Token).ConfigureAwait(false);
                var now = NowMs;
                RelayStay[] all;
                lock (_gate)
                    all = _byToken.Values.ToArray();
                foreach (var member in all)
                {
                    if (now - Volatile.Read(ref member.LastHeardMs) > QuietTimeout.TotalMilliseconds)
                    {
                        // Removed before closing, here and in PutOut: with the connection closed
                        // first, ServeAsync could get in with its own Remove and announce reason
                        // 0.
                        Remove(member, 1);
                        member.Connection.Dispose();
                    }
                    else if (member.Flood.PutOut)
                        PutOut(member, "flood");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void PutOut(RelayStay member, string reason)
    {
        // Must go out before the connection closes, or the client would not learn why.
        member.Connection.Send(new ControlMessage { T = "out", Reason = reason });
        Remove(member, 2);
        member.Connection.Dispose();
        _log($"voice relay put {Loggable(member.UserId)} out: {reason}");
    }

    private void ReadDatagrams()
    {
        var buffer = new byte[2048];
        var down = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = _udp.ReceiveFrom(buffer, ref any);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                // These concern one datagram, not the socket: an earlier send that met a closed
                // port, or a packet larger than the buffer.
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            OnDatagram(buffer.AsSpan(0, n), (IPEndPoint)any, down);
        }
    }

    /// <summary>
    /// Expects one caller at a time, as ReadDatagrams is: down is reused for each packet, and the
    /// flood budget and the stay's counters have no lock.
    /// </summary>
    internal void OnDatagram(ReadOnlySpan<byte> packet, IPEndPoint source, byte[] down)
    {
        if (packet.Length < UpHeader || packet[0] is not (VoiceUp or PingUp))
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        var token = BinaryPrimitives.ReadUInt64BigEndian(packet[1..]);
        RelayStay? member;
        RelayStay[] room;
        lock (_gate)
        {
            if (!_byToken.TryGetValue(token, out member))
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            // The first datagram binds the address and port. Packets from elsewhere are dropped
            // before the flood check, so they neither use the member's budget nor keep its stay
            // alive.
            if (member.Source is null)
                member.Source = source;
            else if (!member.Source.Equals(source))
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            room = _rooms.GetValueOrDefault(member.RoomId, []);
        }
        var now = NowMs;
        // With a full bucket, 60 packets in the same millisecond give 50 admitted and 10 dropped.
        // Dropped ones don't refresh LastHeardMs.
        if (!member.Flood.Admit(now))
        {
            member.Dropped++;
            Interlocked.Increment(ref _dropped);
            return;
        }
        Volatile.Write(ref member.LastHeardMs, now);
        // A ping has also bound the source by now, so a member who sends no voice can still
        // receive it. The pong returns the ping's last four bytes.
        if (packet[0] == PingUp)
        {
            if (packet.Length != UpHeader)
                return;
            down[0] = PongDown;
            packet.Slice(9, 4).CopyTo(down.AsSpan(1));
            SendTo(down.AsSpan(0, 5), source);
            return;
        }
        var opus = packet.Length - UpHeader;
        // Accepts 1 to 400 Opus bytes and a level up to 100. The microphone is asked about for
        // each packet that passes the other tests, so a withdrawal holds from the next one.
        if (opus is <= 0 or > MaxOpus || packet[12] > 100
            || member.Audience || !_admission.MicOpen(member.RoomId, member.SignedUserId))
        {
            member.Dropped++;
            Interlocked.Increment(ref _dropped);
            return;
        }
        down[0] = VoiceDown;
        // The slot takes the token's place, so receivers don't see the token. The header shrinks
        // from 13 bytes to 7: a 93-byte packet with 80 bytes of Opus goes out as 87.
        BinaryPrimitives.WriteUInt16BigEndian(down.AsSpan(1), (ushort)member.Slot);
        packet.Slice(9, 4).CopyTo(down.AsSpan(3)); // sequence, flags, level
        packet[UpHeader..].CopyTo(down.AsSpan(7));
        var length = 7 + opus;
        foreach (var other in room)
        {
            // A member who has sent no datagram yet has no known address.
            if (other == member || other.Source is not { } target)
                continue;
            SendTo(down.AsSpan(0, length), target);
            Interlocked.Increment(ref _forwarded);
        }
        // Counts the packet once, while _forwarded grows by one per receiver: with four receivers,
        // 1 against 4.
        member.Forwarded++;
    }

    private void SendTo(ReadOnlySpan<byte> datagram, IPEndPoint target)
    {
        // A failed send is swallowed so the remaining receivers still get the packet; _forwarded
        // counts it all the same.
        try
        {
            _udp.SendTo(datagram, SocketFlags.None, target);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
