/*
 * Pins the wire format of the protobuf messages byte by byte. A table-driven test encodes messages
 * and compares them with hand-written hex; other tests parse hex to check defaults, undeclared
 * fields, merging, presence and malformed input. Hex turns the notation of the rows into bytes. A
 * tag is the field number times 8 plus the wire type (0 varint, 2 length-prefixed, 5 fixed32), so
 * 1A is field 3 with a length and 2D is field 5 as a float.
 */
using Google.Protobuf;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Protocol;

public class EncodingTests
{
    /// <summary>
    /// Twelve zero bytes are three floats of 0; Identity adds 00 00 80 3F, which is 1f in
    /// little-endian order, making 0, 0, 0, 1. In the rows they follow the packed lengths 0C (12)
    /// and 10 (16).
    /// </summary>
    private const string Zero3 = "00*12";
    private const string Identity = "00*12 00 00 80 3F";

    /// <summary>
    /// Single scalars at their proto3 default are left out, so MapId = 0 adds no bytes, while list
    /// elements of 0 are written. An int32 of -1 is sign-extended to 64 bits, which takes ten bytes
    /// at 7 bits each. Field 16 gives the tag 16 * 8 = 128, too big for one varint byte, hence 80
    /// 01.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings() => new()
    {
        { "envelope without parameters or token", new DataPackage { Version = "1.0.0", Body = ByteString.CopyFrom(0x30) }, "0A 05 31 2E 30 2E 30 1A 01 30" },
        { "envelope with empty token and empty body", new DataPackage { Version = "1.0.0", Token = "" }, "0A 05 31 2E 30 2E 30" },
        { "envelope with token", new DataPackage { Version = "1.0.0", Token = "tk", Body = ByteString.CopyFrom(0x30) }, "0A 05 31 2E 30 2E 30 12 02 74 6B 1A 01 30" },
        { "heartbeat at defaults", new HeartBeat { Time = 0, Uid = "" }, "" },
        { "negative int32 is ten bytes", new HeartBeat { Time = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "team code -1", new TeamCreateResp { TeamCode = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "text is UTF-8", new HeartBeat { Uid = "测" }, "12 03 E6 B5 8B" },
        { "bool false is not written", new TeamLeaveResp { Success = false }, "" },
        { "bool true is one byte", new TeamLeaveResp { Success = true }, "08 01" },
        { "stream-server online as built", new StreamServerOnline(), "" },
        { "map join with packed lists", new UserLoginReq { MapId = 0, Vec3 = { 0f, 0f, 0f }, Quaternion = { 0f, 0f, 0f, 1f } }, $"2A 0C {Zero3} 32 10 {Identity}" },
        { "field 16 takes a two-byte tag", new UserInfoResp { MapId = 1 }, "80 01 01" },
        { "pose while live data is off", Pose(3, 3), $"0A 01 75 1A 0C {Zero3} 22 10 {Identity} 38 03 40 03" },
        { "pose after a map change", Pose(2, 5), $"0A 01 75 1A 0C {Zero3} 22 10 {Identity} 38 02 40 05" },
        { "singular float is fixed32", new SpriteLocReq { Forward = 1f }, "2D 00 00 80 3F" },
        { "repeated text, one record per element", new Notify { Media = { "a", "b" } }, "32 01 61 32 01 62" },
        {
            "fields written in number order, not declaration order",
            new StreamServerMeetingInfo
            {
                MeetingMedia = { new StreamServerMeetingInfo.Types.MeetingMediaInfo { Id = "m" } },
                UserSeat = { new StreamServerMeetingInfo.Types.UserSeatInfo { Uid = "u" } },
            },
            "1A 03 0A 01 75 2A 03 0A 01 6D"
        },
        { "mic reply numbers open 4", new MeetingUserMicActionResp { Open = true }, "20 01" },
        { "mic request numbers open 3", new MeetingUserMicActionReq { Open = true }, "18 01" },
        { "item action count is field 3", new UserItemActionResp { Count = 7 }, "18 07" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_to_exact_bytes(string name, IMessage message, string hex)
    {
        var bytes = message.ToByteArray();
        // Parsing and reformatting the expected text expands shorthand such as 00*12, so both
        // sides are compared in the same plain form.
        Assert.True(Hex.Format(Hex.Parse(hex)) == Hex.Format(bytes), $"{name}: {Hex.Format(bytes)}");
        Assert.Equal(bytes.Length, message.CalculateSize());
    }

    /// <summary>
    /// 48 is field 9 as a varint (9 * 8 + 0). In the last row 0A is field 1 with a length, while
    /// time is read from tag 08, so that record is kept as unknown and comes out after 08 05.
    /// </summary>
    [Theory]
    [InlineData("", 0, "", "")]
    [InlineData("08 05 12 01 41 48 07", 5, "A", "08 05 12 01 41 48 07")] // undeclared field 9 kept
    [InlineData("48 07 08 05 12 01 41", 5, "A", "08 05 12 01 41 48 07")] // kept, written after the declared ones
    [InlineData("0A 01 41 08 05", 5, "", "08 05 0A 01 41")]              // field 1 with the wrong wire type is skipped and kept
    public void Heartbeat_decodes_its_fields_and_keeps_undeclared_records(string received, int time, string uid, string reEncoded)
    {
        var beat = HeartBeat.Parser.ParseFrom(Hex.Parse(received));

        Assert.Equal((time, uid), (beat.Time, beat.Uid));
        Assert.Equal(reEncoded, Hex.Format(beat.ToByteArray()));
    }

    [Fact]
    public void Error_body_of_an_empty_frame_is_code_0_and_empty_text()
    {
        // Zero bytes are a valid proto3 message with each field at its default, so an empty error
        // body cannot be told from an explicit code 0.
        var error = ErrMsg.Parser.ParseFrom([]);

        Assert.Equal(0, error.Code);
        Assert.Equal("", error.Description);
    }

    [Fact]
    public void Received_envelope_yields_its_body_whatever_its_version_and_token()
    {
        var envelope = DataPackage.Parser.ParseFrom(Hex.Parse("0A 05 32 2E 30 2E 30 12 01 74 1A 02 08 01"));

        Assert.Equal(Hex.Parse("08 01"), envelope.Body.ToByteArray());
    }

    [Theory]
    [InlineData("0A 01 61", "")]         // field 1 is not declared
    [InlineData("0A 01 61 12 01 62", "b")]
    public void Logout_reads_only_field_2(string hex, string userId) =>
        Assert.Equal(userId, UserLogoutResp.Parser.ParseFrom(Hex.Parse(hex)).UserId);

    [Fact]
    public void Undeclared_numbers_are_skipped_without_touching_declared_fields()
    {
        // 10 07 is field 2, but count is field 3, so Count stays 0. In the media bytes below, 22
        // 01 78 is field 4, a number the schema skips between url and name.
        var action = UserItemActionResp.Parser.ParseFrom(Hex.Parse("08 03 10 07"));
        Assert.Equal((3, 0), (action.Id, action.Count));

        var media = Media.Parser.ParseFrom(Hex.Parse("22 01 78 10 02 1A 01 75"));
        Assert.Equal((2, "u"), (media.Fid, media.Url));
    }

    [Fact]
    public void Packed_and_unpacked_floats_both_append_in_the_order_read()
    {
        // The first 1D carries the single float 1, 1A 08 a packed run of 2 and 3, and the last 1D
        // the 4.
        var pose = SpriteLocResp.Parser.ParseFrom(Hex.Parse("1D 00 00 80 3F 1A 08 00 00 00 40 00 00 40 40 1D 00 00 80 40"));

        Assert.Equal([1f, 2f, 3f, 4f], pose.Vec3);
    }

    [Fact]
    public void Repeated_singular_takes_the_last_value_and_repeated_message_field_merges()
    {
        Assert.Equal(2, HeartBeat.Parser.ParseFrom(Hex.Parse("08 01 08 02")).Time);

        // Both records are field 1, the first holding only the id and the second only the name;
        // merging keeps both instead of letting the second replace the first.
        var created = MeetingCreated.Parser.ParseFrom(Hex.Parse("0A 03 0A 01 61 0A 03 12 01 62"));
        Assert.Equal(("a", "b"), (created.Info.Id, created.Info.Name));
    }

    [Fact]
    public void Message_field_is_absent_unless_sent_and_present_when_sent_empty()
    {
        // Code that reads a message field must allow for null: Info and User are null when not
        // sent, while 0A 00, a record of length 0, gives an Info with default fields.
        Assert.Null(MeetingCreated.Parser.ParseFrom([]).Info);
        Assert.Null(StreamServerUserJoin.Parser.ParseFrom(Hex.Parse("0A 01 6D")).User);

        var info = MeetingCreated.Parser.ParseFrom(Hex.Parse("0A 00")).Info;
        Assert.NotNull(info);
        Assert.Equal(("", "", 0), (info.Id, info.Name, info.Typ));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a message and this finds its parser.
    /// A name missing here throws KeyNotFoundException, which the test below does not accept.
    /// </summary>
    private static readonly Dictionary<string, MessageParser> Parsers = new()
    {
        ["DataPackage"] = DataPackage.Parser,
        ["ErrMsg"] = ErrMsg.Parser,
        ["SpriteLocResp"] = SpriteLocResp.Parser,
        ["MeetingCreated"] = MeetingCreated.Parser,
    };

    /// <summary>
    /// In the packed row, 6 bytes hold one float and half of another; in the nested row, the inner
    /// field claims 5 bytes with none left. ParseFrom throws, so no half-read message comes back.
    /// </summary>
    [Theory]
    [InlineData("ErrMsg", "08 FF")]                    // truncated varint
    [InlineData("ErrMsg", "08 01 12 05 41")]           // length runs past the end
    [InlineData("DataPackage", "0A 05 31 2E 30 2E 30 1A 05 30")]
    [InlineData("DataPackage", "0F 00")]               // wire type 7
    [InlineData("ErrMsg", "0E 00")]                    // wire type 6
    [InlineData("DataPackage", "00 01")]               // field number 0
    [InlineData("SpriteLocResp", "2D 00 00")]          // truncated fixed32
    [InlineData("SpriteLocResp", "1A 06 00 00 80 3F 00 00")] // packed floats not a multiple of four
    [InlineData("MeetingCreated", "0A 02 12 05")]      // broken inside the nested message
    public void Malformed_input_fails_the_decode_as_a_whole(string message, string hex) =>
        Assert.Throws<InvalidProtocolBufferException>(() => Parsers[message].ParseFrom(Hex.Parse(hex)));

    [Fact]
    public void Text_and_bytes_fields_refuse_no_value_and_keep_the_old_one()
    {
        var envelope = new DataPackage { Version = "1.0.0", Token = "tk", Body = ByteString.CopyFrom(0x30) };
        var notify = new Notify { Media = { "a" } };

        Assert.Throws<ArgumentNullException>(() => envelope.Token = null!);
        Assert.Throws<ArgumentNullException>(() => envelope.Version = null!);
        Assert.Throws<ArgumentNullException>(() => envelope.Body = null!);
        Assert.Throws<ArgumentNullException>(() => notify.Media.Add((string)null!));

        Assert.Equal("0A 05 31 2E 30 2E 30 12 02 74 6B 1A 01 30", Hex.Format(envelope.ToByteArray()));
        Assert.Equal(["a"], notify.Media);
    }

    /// <summary>
    /// Forward and Action are 0 and leave no bytes, so a pose ends with its map ids, as in 38 02 40
    /// 05 for maps 2 and 5.
    /// </summary>
    private static SpriteLocReq Pose(int oldMap, int currentMap) => new()
    {
        Uid = "u",
        Vec3 = { 0f, 0f, 0f },
        Quaternion = { 0f, 0f, 0f, 1f },
        Forward = 0f,
        OldMapid = oldMap,
        CurrentMapid = currentMap,
        Action = 0,
    };
}
