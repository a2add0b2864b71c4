using Google.Protobuf;
using Google.Protobuf.Collections;
using TeloVarin.DevServer.Presence;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>Joining and leaving maps, the online list and the pose stream.</summary>
internal static class PresenceRoutes
{
    private static readonly float[] Origin = [0, 0, 0];
    private static readonly float[] Identity = [0, 0, 0, 1];

    public static void Register(RouteTable table) => table
        .WithoutToken(Routes.OnlineUsers, OnlineUsers)
        .WithToken(Routes.UserJoin, Join)
        .WithToken(Routes.UserExit, Exit)
        .WithoutToken(Routes.Sprite, Pose);

    private static IMessage? Join(RequestContext request)
    {
        var join = request.Read(UserLoginReq.Parser);
        RefuseOversized(join.Vec3, join.Quaternion);
        var position = Values(join.Vec3, Origin) ?? throw RequestContext.BadRequest("位置数据不完整");
        var rotation = Values(join.Quaternion, Identity) ?? throw RequestContext.BadRequest("旋转数据不完整");
        var user = request.User;
        var (fid, name) = request.Server.Users.Read(user, u => (u.Fid, u.NickName));
        request.Server.Presence.Join(new MapMember(user.Id, request.Connection, join.MapId, fid, name, position, rotation));
        return null;
    }

    private static IMessage? Exit(RequestContext request)
    {
        request.Server.Presence.Leave(request.User.Id, request.Connection);
        return null;
    }

    private static IMessage OnlineUsers(RequestContext request)
    {
        var reply = new OnlineUserResp();
        foreach (var member in request.Server.Presence.Registry.Everyone().OrderBy(m => m.UserId, StringComparer.Ordinal))
        {
            var info = new OnlineUserResp.Types.Info { Uid = member.UserId, Fid = member.Fid, Name = member.Name, MapId = member.MapId };
            info.Vec3.Add(member.Position);
            info.Quaternion.Add(member.Rotation);
            reply.Users.Add(info);
        }
        return reply;
    }

    private static IMessage? Pose(RequestContext request)
    {
        // Poses come several times a second from every client, signed in or not: whatever cannot
        // be forwarded is dropped without an answer.
        if (request.Connection.UserId is not { } userId)
            return null;
        var pose = request.Read(SpriteLocReq.Parser);
        RefuseOversized(pose.Vec3, pose.Quaternion);
        if (!Complete(pose.Vec3, 3) || !Complete(pose.Quaternion, 4) || !float.IsFinite(pose.Forward))
            return null;
        // The sender is the connection's user, whatever uid the message names.
        request.Server.Presence.Pose(userId, request.Connection, pose);
        return null;
    }

    /// <summary>A pose carries one position and one rotation; longer lists are not a pose.</summary>
    private static void RefuseOversized(RepeatedField<float> position, RepeatedField<float> rotation)
    {
        if (position.Count > Bounds.PositionValues || rotation.Count > Bounds.RotationValues)
            throw RequestContext.BadRequest("位置数据过长");
    }

    private static bool Complete(RepeatedField<float> values, int count)
    {
        if (values.Count < count)
            return false;
        for (int i = 0; i < count; i++)
            if (!float.IsFinite(values[i]))
                return false;
        return true;
    }

    /// <summary>The first values of a list, the default when it is empty, null when it is too short or not finite.</summary>
    private static float[]? Values(RepeatedField<float> values, float[] empty)
    {
        if (values.Count == 0)
            return (float[])empty.Clone();
        if (!Complete(values, empty.Length))
            return null;
        return values.Take(empty.Length).ToArray();
    }
}
