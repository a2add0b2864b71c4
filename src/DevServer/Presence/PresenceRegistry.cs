using TeloVarin.DevServer.Net;

namespace TeloVarin.DevServer.Presence;

/// <summary>A user standing in a map, reached through the connection that joined.</summary>
internal sealed record MapMember(string UserId, IPeer Peer, int MapId, int Fid, string Name, float[] Position, float[] Rotation);

/// <summary>Who is in which map. Member lists are copied on write so pose fan-out reads without locking.</summary>
internal sealed class PresenceRegistry
{
    private readonly Dictionary<string, MapMember> _byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<int, MapMember[]> _byMap = [];
    private readonly Lock _gate = new();

    /// <summary>Puts the user into a map, out of any earlier one.</summary>
    /// <returns>The member now held, and the member it replaced (null when the user was in no map).</returns>
    public (MapMember Joined, MapMember? Left) Join(MapMember member)
    {
        lock (_gate)
        {
            var left = RemoveLocked(member.UserId);
            _byUser[member.UserId] = member;
            _byMap[member.MapId] = [.. MembersLocked(member.MapId), member];
            return (member, left);
        }
    }

    /// <summary>Takes the user out of its map; when <paramref name="onlyThrough"/> is given, only if that peer joined.</summary>
    public MapMember? Leave(string userId, IPeer? onlyThrough = null)
    {
        lock (_gate)
        {
            if (onlyThrough is not null && _byUser.TryGetValue(userId, out var m) && !ReferenceEquals(m.Peer, onlyThrough))
                return null;
            return RemoveLocked(userId);
        }
    }

    public MapMember? Find(string userId)
    {
        lock (_gate)
            return _byUser.GetValueOrDefault(userId);
    }

    /// <summary>The members of a map as of now; the array is never changed afterwards.</summary>
    public MapMember[] Members(int mapId)
    {
        lock (_gate)
            return MembersLocked(mapId);
    }

    /// <summary>Copies of every member, poses included, taken under the lock.</summary>
    public MapMember[] Everyone()
    {
        lock (_gate)
            return [.. _byUser.Values.Select(m => m with { Position = (float[])m.Position.Clone(), Rotation = (float[])m.Rotation.Clone() })];
    }

    /// <summary>Keeps the last pose so that users who ask for the online list see where others stand.</summary>
    public void UpdatePose(MapMember member, float[] position, float[] rotation)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(member.UserId, out var current) || !ReferenceEquals(current, member))
                return;
            Array.Copy(position, current.Position, 3);
            Array.Copy(rotation, current.Rotation, 4);
        }
    }

    private MapMember[] MembersLocked(int mapId) => _byMap.GetValueOrDefault(mapId) ?? [];

    private MapMember? RemoveLocked(string userId)
    {
        if (!_byUser.Remove(userId, out var old))
            return null;
        var rest = MembersLocked(old.MapId).Where(m => !ReferenceEquals(m, old)).ToArray();
        if (rest.Length == 0)
            _byMap.Remove(old.MapId);
        else
            _byMap[old.MapId] = rest;
        return old;
    }
}
