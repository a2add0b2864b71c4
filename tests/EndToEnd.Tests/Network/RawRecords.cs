/*
 * Turns the body of a presence frame into the record type the client's bus carries, so a test can
 * assert on raw-frame and client visitors through the same types. Decode picks the protobuf parser
 * by route number, and for a route outside its four cases returns null, on which Visitor stores
 * nothing.
 */
using System.Numerics;
using Google.Protobuf.Collections;
using NetAPI;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;

namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>The presence frames a raw-frame visitor receives, as the client's records, decoded here and never published.</summary>
internal static class RawRecords
{
    public static INetMessage? Decode(uint route, byte[] body) => route switch
    {
        1001 => Pose(SpriteLocResp.Parser.ParseFrom(body)),
        2998 => Join(UserLoginResp.Parser.ParseFrom(body)),
        2999 => new Sprite.Leave { playerID = UserLogoutResp.Parser.ParseFrom(body).UserId },
        2997 => new Sprite.OnlineList { Users = [.. OnlineUserResp.Parser.ParseFrom(body).Users] },
        _ => null,
    };

    private static Sprite.Instance Pose(SpriteLocResp pose) => new()
    {
        playerID = pose.Uid,
        currentMapID = pose.CurrentMapid,
        oldMapID = pose.OldMapid,
        aciton = pose.Action,
        playerForward = pose.Forward,
        playerPosition = Vector(pose.Vec3),
        playerRotation = Rotation(pose.Quaternion),
    };

    private static Sprite.Join Join(UserLoginResp join) => new()
    {
        playerID = join.Uid,
        playerNickName = join.Name,
        playerAvatar = join.Fid,
        playerLocation = join.MapId,
        playerPosition = Vector(join.Vec3),
        playerRotation = Rotation(join.Quaternion),
    };

    /// <summary>
    /// Fewer than three floats, an empty field included, give the zero vector instead of an index
    /// error.
    /// </summary>
    private static Vector3 Vector(RepeatedField<float> v) => v.Count >= 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    /// <summary>
    /// The floats are taken as x, y, z, w.
    /// </summary>
    private static Quaternion Rotation(RepeatedField<float> q) => q.Count >= 4 ? new Quaternion(q[0], q[1], q[2], q[3]) : Quaternion.Identity;
}
