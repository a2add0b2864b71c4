namespace NetAPI;

/// <summary>Converts between unsigned 32-bit values and their four bytes.</summary>
public static class NetDataConvert
{
    /// <summary>The value's little-endian bytes, reversed to big-endian when <paramref name="isNet"/> is true.</summary>
    public static byte[] Uint2Byte(uint value, bool isNet)
    {
        var bytes = BitConverter.GetBytes(value);
        if (BitConverter.IsLittleEndian == isNet)
            Array.Reverse(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads the first four bytes. With <paramref name="isNet"/> true the array is first reversed in place,
    /// so callers pass a fresh four-byte copy.
    /// </summary>
    public static uint Byte2Uint(byte[] bytes, bool isNet)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4)
            throw new ArgumentException("four bytes are needed", nameof(bytes));
        if (isNet)
            Array.Reverse(bytes);
        return (uint)(bytes[0] | bytes[1] << 8 | bytes[2] << 16 | bytes[3] << 24);
    }
}
