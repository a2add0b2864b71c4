using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TeloVarin.Platform.AudioRoom.Relay;

/// <summary>One member of a room as the relay announces it.</summary>
internal sealed record RelayMember(int Slot, string User, bool Audio);

/// <summary>
/// A control frame of the relay's TCP side: a 2-byte big-endian length, then a JSON object whose "t"
/// names it (docs/voice-relay.md). Fields a kind does not use stay null and are not written. The relay
/// compiles this same file, so both ends read one format.
/// </summary>
internal sealed record ControlMessage
{
    public const int MaxBytes = 16 * 1024;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string T { get; init; } = "";
    public uint? App { get; init; }
    public string? Room { get; init; }
    public string? User { get; init; }
    public string? Sig { get; init; }
    public int? Role { get; init; }
    public bool? On { get; init; }
    public int? Slot { get; init; }
    public string? Token { get; init; }
    public string? Reason { get; init; }
    public int? N { get; init; }
    public List<RelayMember>? Members { get; init; }

    /// <summary>Signatures never reach a log line.</summary>
    public override string ToString() => $"{T} room={Room} user={User} role={Role} on={On} slot={Slot}";

    public byte[] ToFrame()
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(this, Json);
        var frame = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.Length);
        body.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>Reads one frame; null at the end of the stream. Malformed frames throw <see cref="InvalidDataException"/>.</summary>
    public static async Task<ControlMessage?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new byte[2];
        if (!await FillAsync(stream, head, cancel).ConfigureAwait(false))
            return null;
        var length = BinaryPrimitives.ReadUInt16BigEndian(head);
        if (length == 0 || length > MaxBytes)
            throw new InvalidDataException("control frame length " + length);
        var body = new byte[length];
        if (!await FillAsync(stream, body, cancel).ConfigureAwait(false))
            return null;
        try
        {
            return JsonSerializer.Deserialize<ControlMessage>(body, Json) ?? throw new InvalidDataException("empty control frame");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("control frame is not a message", e);
        }
    }

    private static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
