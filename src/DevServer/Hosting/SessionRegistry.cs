/*
 * Keeps each connection's UserId and a map from user id to connections in step, changing both
 * under one lock. SignIn moves a connection to a user, Detach takes it out, and both tell presence
 * only after the lock is released, so presence code does not run while it is held.
 */
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Presence;

namespace TeloVarin.DevServer.Hosting;

/// <summary>Which connections are signed in as which user; a connection that goes leaves presence.</summary>
internal sealed class SessionRegistry(MapPresence presence)
{
    private readonly Dictionary<string, HashSet<ClientConnection>> _byUser = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public void SignIn(ClientConnection connection, string userId)
    {
        string? previous;
        lock (_gate)
        {
            previous = connection.UserId;
            // Signing in again as the same user changes nothing and leaves presence alone.
            if (previous == userId)
                return;
            if (previous is not null)
                RemoveLocked(previous, connection);
            connection.UserId = userId;
            if (!_byUser.TryGetValue(userId, out var set))
                _byUser[userId] = set = [];
            set.Add(connection);
        }
        if (previous is not null)
            presence.Leave(previous, connection);
    }

    public void Detach(ClientConnection connection)
    {
        string? userId;
        lock (_gate)
        {
            userId = connection.UserId;
            if (userId is null)
                return;
            RemoveLocked(userId, connection);
        }
        presence.Leave(userId, connection);
    }

    public IReadOnlyList<IPeer> ConnectionsOf(string userId)
    {
        // The result is a copy, so callers can walk it without the lock while connections come and
        // go.
        lock (_gate)
            return _byUser.TryGetValue(userId, out var set) ? [.. set] : [];
    }

    /// <summary>Every connection that is signed in as some user.</summary>
    public IReadOnlyList<IPeer> Everyone()
    {
        lock (_gate)
            return [.. _byUser.Values.SelectMany(set => set)];
    }

    /// <summary>
    /// Call with the lock held. Dropping an emptied set keeps the map to users with at least one
    /// connection.
    /// </summary>
    private void RemoveLocked(string userId, ClientConnection connection)
    {
        if (_byUser.TryGetValue(userId, out var set) && set.Remove(connection) && set.Count == 0)
            _byUser.Remove(userId);
    }
}
