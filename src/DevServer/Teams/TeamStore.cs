/*
 * Keeps teams in memory as two maps that mirror each other: code to member ids, and user id to
 * code. Create, Join and Leave change both under one lock, so an id found in _teamOf has a set
 * under its code in _members. LeaveLocked runs before a user is put in a new team, which keeps
 * each user in one.
 */
using System.Security.Cryptography;

namespace TeloVarin.DevServer.Teams;

internal readonly record struct TeamState(int Code, int Count)
{
    public static readonly TeamState None = new(-1, 0);
}

/// <summary>Teams identified by a six-digit code; a user is in at most one team; an empty team ends.</summary>
internal sealed class TeamStore
{
    private readonly Dictionary<int, HashSet<string>> _members = [];
    private readonly Dictionary<string, int> _teamOf = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public TeamState Create(string userId)
    {
        lock (_gate)
        {
            LeaveLocked(userId);
            int code;
            // The upper bound is exclusive, so codes run from 100000 to 999999; one already in use
            // is drawn again.
            do code = RandomNumberGenerator.GetInt32(100_000, 1_000_000);
            while (_members.ContainsKey(code));
            _members[code] = [userId];
            _teamOf[userId] = code;
            return new(code, 1);
        }
    }

    public TeamState Of(string userId)
    {
        lock (_gate)
            return _teamOf.TryGetValue(userId, out int code) ? new(code, _members[code].Count) : TeamState.None;
    }

    /// <summary>Joins the team with that code, leaving any other; null when no team has the code.</summary>
    public TeamState? Join(string userId, int code)
    {
        lock (_gate)
        {
            if (!_members.TryGetValue(code, out var members))
                return null;
            // Joining one's own team skips the leave: for a sole member it would drop the set from
            // _members, and the add would fill a set the map no longer holds.
            if (_teamOf.GetValueOrDefault(userId, -1) != code)
            {
                LeaveLocked(userId);
                members.Add(userId);
                _teamOf[userId] = code;
            }
            return new(code, members.Count);
        }
    }

    public bool Leave(string userId)
    {
        lock (_gate)
            return LeaveLocked(userId);
    }

    private bool LeaveLocked(string userId)
    {
        if (!_teamOf.Remove(userId, out int code))
            return false;
        var members = _members[code];
        members.Remove(userId);
        if (members.Count == 0)
            _members.Remove(code);
        return true;
    }
}
