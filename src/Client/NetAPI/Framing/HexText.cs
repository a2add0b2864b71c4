namespace NetAPI.Framing;

/// <summary>Byte dumps as upper-case pairs joined by hyphens (00-00-00-13).</summary>
public static class HexText
{
    public static string Of(ReadOnlySpan<byte> bytes) => bytes.IsEmpty ? string.Empty : BitConverter.ToString(bytes.ToArray());

    public static string Of(byte[] bytes, int offset, int count) =>
        count == 0 ? string.Empty : BitConverter.ToString(bytes, offset, count);
}
