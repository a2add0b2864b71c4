using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Presence;

/// <summary>Joins, leaves and poses, told to the other users of the same map.</summary>
internal sealed class MapPresence
{
    public PresenceRegistry Registry { get; } = new();

    public void Join(MapMember member)
    {
        var (joined, left) = Registry.Join(member);
        if (left is not null)
            TellLeave(left);
        var notice = new UserLoginResp { MapId = joined.MapId, Uid = joined.UserId, Fid = joined.Fid, Name = joined.Name };
        notice.Vec3.Add(joined.Position);
        notice.Quaternion.Add(joined.Rotation);
        Broadcast(joined.MapId, joined.UserId, Envelope.DataFrame(Routes.UserJoin, notice));
    }

    /// <summary>Takes the user out of its map and tells the others; only when it joined through <paramref name="peer"/>, if given.</summary>
    public void Leave(string userId, IPeer? peer = null)
    {
        if (Registry.Leave(userId, peer) is { } left)
            TellLeave(left);
    }

    /// <summary>Forwards a pose of the user to the others of its map. The pose must hold 3 position and 4 rotation values.</summary>
    public void Pose(string userId, IPeer peer, SpriteLocReq pose)
    {
        var member = Registry.Find(userId);
        if (member is null || !ReferenceEquals(member.Peer, peer))
            return;
        var position = new[] { pose.Vec3[0], pose.Vec3[1], pose.Vec3[2] };
        var rotation = new[] { pose.Quaternion[0], pose.Quaternion[1], pose.Quaternion[2], pose.Quaternion[3] };
        Registry.UpdatePose(member, position, rotation);

        var forward = new SpriteLocResp
        {
            Uid = member.UserId,
            Map = member.MapId,
            Forward = pose.Forward,
            OldMapid = pose.OldMapid,
            CurrentMapid = member.MapId,
            Action = pose.Action,
        };
        forward.Vec3.Add(position);
        forward.Quaternion.Add(rotation);
        Broadcast(member.MapId, member.UserId, Envelope.DataFrame(Routes.Sprite, forward));
    }

    private void TellLeave(MapMember left) =>
        Broadcast(left.MapId, left.UserId, Envelope.DataFrame(Routes.UserExit, new UserLogoutResp { UserId = left.UserId }));

    private void Broadcast(int mapId, string exceptUser, byte[] frame)
    {
        foreach (var other in Registry.Members(mapId))
            if (other.UserId != exceptUser)
                other.Peer.Send(frame);
    }
}
