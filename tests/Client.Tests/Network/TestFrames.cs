/*
 * Builds the bytes that a test peer writes to the client: Raw lays out a frame, Body fills in its
 * length, Reply and Error encode a protobuf message into it, and Concat joins frames into one
 * buffer.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Network;

/// <summary>Frames as the server writes them.</summary>
internal static class TestFrames
{
    /// <summary>
    /// Length is a separate parameter, so a caller can declare one that disagrees with the body.
    /// Integers are big-endian, and the header takes 4 + 4 + 1 = 9 bytes.
    /// </summary>
    public static byte[] Raw(uint length, uint route, byte code, ReadOnlySpan<byte> body)
    {
        var frame = new byte[9 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, length);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), route);
        frame[8] = code;
        body.CopyTo(frame.AsSpan(9));
        return frame;
    }

    /// <summary>
    /// The length counts the header too, so a 3-byte body gives 12.
    /// </summary>
    public static byte[] Body(uint route, byte code, ReadOnlySpan<byte> body) => Raw((uint)(9 + body.Length), route, code, body);

    /// <summary>An envelope frame whose body is the reply's encoding.</summary>
    public static byte[] Reply(uint route, IMessage? reply, string token = "") =>
        Body(route, 0, new DataPackage { Version = "1.0.0", Token = token, Body = reply?.ToByteString() ?? ByteString.Empty }.ToByteArray());

    /// <summary>
    /// The ErrMsg is the frame body itself, with no DataPackage envelope around it.
    /// </summary>
    public static byte[] Error(int code, string description) =>
        Body(route: 0, code: 1, new ErrMsg { Code = code, Description = description }.ToByteArray());

    public static SpriteLocResp Pose(string uid, float x = 1, float y = 2, float z = 3)
    {
        var pose = new SpriteLocResp { Uid = uid, CurrentMapid = 2, OldMapid = 1, Action = 3, Forward = 0.5f };
        pose.Vec3.Add([x, y, z]);
        pose.Quaternion.Add([0, 0, 0, 1]);
        return pose;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
