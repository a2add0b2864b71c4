/*
 * Lays out and parses the relay's datagrams directly in spans the caller supplies, with multi-byte
 * numbers big-endian. The writers fill the front of the span and return the length to send. The
 * readers check length and kind before taking fields, and on false leave their outputs at zero or
 * empty.
 */
using System.Buffers.Binary;

namespace TeloVarin.Platform.AudioRoom.Relay;

/// <summary>
/// The relay's datagrams (docs/voice-relay.md). Up: kind, the entry's 8-byte token, then a voice frame
/// (sequence, flags, level, Opus) or a ping number. Down: a voice frame with the sender's slot, or a pong.
/// </summary>
public static class RelayPackets
{
    public const byte VoiceUp = 1, PingUp = 2, VoiceDown = 0x81, PongDown = 0x83;
    public const byte BurstStartFlag = 1;
    /// <summary>
    /// Up is kind 1 + token 8 + sequence 2 + flags 1 + level 1 = 13; down is kind 1 + slot 2 +
    /// sequence 2 + flags 1 + level 1 = 7.
    /// </summary>
    public const int UpVoiceHeader = 13, DownVoiceHeader = 7;
    public const int MaxPacket = UpVoiceHeader + Voice.VoiceFormat.MaxPacketBytes;

    public static int WriteVoice(Span<byte> into, ulong token, ushort sequence, bool burstStart, int level, ReadOnlySpan<byte> opus)
    {
        into[0] = VoiceUp;
        BinaryPrimitives.WriteUInt64BigEndian(into[1..], token);
        BinaryPrimitives.WriteUInt16BigEndian(into[9..], sequence);
        into[11] = burstStart ? BurstStartFlag : (byte)0;
        into[12] = (byte)Math.Clamp(level, 0, 100);
        opus.CopyTo(into[UpVoiceHeader..]);
        return UpVoiceHeader + opus.Length;
    }

    public static int WritePing(Span<byte> into, ulong token, uint number)
    {
        into[0] = PingUp;
        BinaryPrimitives.WriteUInt64BigEndian(into[1..], token);
        BinaryPrimitives.WriteUInt32BigEndian(into[9..], number);
        // Kind 1 + token 8 + number 4.
        return 13;
    }

    /// <summary>A voice frame from the relay; false for anything malformed.</summary>
    public static bool TryReadVoice(ReadOnlySpan<byte> packet, out ushort slot, out ushort sequence, out bool burstStart, out int level, out ReadOnlySpan<byte> opus)
    {
        slot = sequence = 0;
        burstStart = false;
        level = 0;
        opus = default;
        // The length tests come first so that bytes 0 and 6 exist when read. With 400 payload
        // bytes at most, lengths 8 to 407 pass; a bare header is refused, and so is a level above
        // 100.
        if (packet.Length <= DownVoiceHeader || packet.Length > DownVoiceHeader + Voice.VoiceFormat.MaxPacketBytes || packet[0] != VoiceDown || packet[6] > 100)
            return false;
        slot = BinaryPrimitives.ReadUInt16BigEndian(packet[1..]);
        sequence = BinaryPrimitives.ReadUInt16BigEndian(packet[3..]);
        burstStart = (packet[5] & BurstStartFlag) != 0;
        level = packet[6];
        // A slice of the packet, not a copy, so it lives only as long as the caller's buffer.
        opus = packet[DownVoiceHeader..];
        return true;
    }

    public static bool TryReadPong(ReadOnlySpan<byte> packet, out uint number)
    {
        number = 0;
        if (packet.Length != 5 || packet[0] != PongDown)
            return false;
        number = BinaryPrimitives.ReadUInt32BigEndian(packet[1..]);
        return true;
    }
}
