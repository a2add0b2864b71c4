/*
 * Checks the byte layout of request frames without opening a socket. PackageTCPHeadProtocolMsg
 * turns token and version into the protobuf envelope, and AssembleNetPackage joins it to a route
 * as a frame with a 9-byte header: total length, route, one code byte. The number and timestamp
 * helpers are checked directly.
 */
using NetAPI;
using TeloVarin.Client.Tests.Protocol;

namespace TeloVarin.Client.Tests.Network;

public class FrameFormatTests
{
    [Fact]
    public void Uint2Byte_and_Byte2Uint_are_big_endian_on_the_net()
    {
        Assert.Equal(Hex.Parse("00 00 00 65"), NetDataConvert.Uint2Byte(0x65, true));
        Assert.Equal(Hex.Parse("65 00 00 00"), NetDataConvert.Uint2Byte(0x65, false));

        var bytes = Hex.Parse("00 00 00 13");
        Assert.Equal(19u, NetDataConvert.Byte2Uint(bytes, true));
        // Byte2Uint reverses the caller's array in place for big-endian input, so reading the same
        // array twice would give two different numbers.
        Assert.Equal(Hex.Parse("13 00 00 00"), bytes);
    }

    /// <summary>
    /// The length 0x13 counts the header as well: 9 header bytes, 7 for the version record and 3
    /// for the body "0" make 19.
    /// </summary>
    [Fact]
    public void Parameterless_request_without_token_is_the_19_byte_frame()
    {
        var api = new ZORVNetAPI();
        var frame = api.AssembleNetPackage(api.PackageTCPHeadProtocolMsg(string.Empty, "1.0.0"), ZORVNetAPI.RouteType.GetSystemInfo);
        Assert.Equal("00 00 00 13 00 00 00 65 00 0A 05 31 2E 30 2E 30 1A 01 30", Hex.Format(frame));
    }

    /// <summary>
    /// 127 is the longest token whose protobuf length still fits in one byte, as the two-byte check
    /// at frame[16..18] needs; that frame has 19 + 127 + 2 = 148 bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(127)]
    public void A_token_adds_its_record_between_version_and_body(int tokenLength)
    {
        var api = new ZORVNetAPI();
        var token = new string('t', tokenLength);
        var frame = api.AssembleNetPackage(api.PackageTCPHeadProtocolMsg(token, "1.0.0"), ZORVNetAPI.RouteType.TeamLeave);

        Assert.Equal(19 + tokenLength + 2, frame.Length);
        Assert.Equal((uint)frame.Length, NetDataConvert.Byte2Uint(frame[..4], true));
        Assert.Equal(Hex.Parse("0A 05 31 2E 30 2E 30"), frame[9..16]);
        Assert.Equal(new byte[] { 0x12, (byte)tokenLength }, frame[16..18]);
        Assert.All(frame[18..(18 + tokenLength)], b => Assert.Equal((byte)'t', b));
        Assert.Equal(Hex.Parse("1A 01 30"), frame[^3..]);
    }

    [Fact]
    public void An_unset_token_fails_the_envelope_with_an_argument_error()
    {
        var api = new ZORVNetAPI();
        Assert.Throws<ArgumentNullException>(() => api.PackageTCPHeadProtocolMsg(api.Token, "1.0.0"));
    }

    /// <summary>
    /// The clock fields are taken as they stand whatever the Kind, so 08:00 Local and 08:00 Utc
    /// both give 1798358400.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, 0.0)]
    [InlineData(2026, 12, 27, 8, 0, 0, 1798358400.0)]
    public void DateTimeToUnixTimeStamp_ignores_the_time_zone(int y, int mo, int d, int h, int mi, int s, double expected)
    {
        foreach (var kind in new[] { DateTimeKind.Local, DateTimeKind.Utc, DateTimeKind.Unspecified })
            Assert.Equal(expected, ZORVNetAPI.DateTimeToUnixTimeStamp(new DateTime(y, mo, d, h, mi, s, kind)));
    }
}
