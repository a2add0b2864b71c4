using System.Net;

namespace TeloVarin.DevServer.Voice;

/// <summary>One member's stay: its control connection, its datagram token and the source bound to it.</summary>
internal sealed class RelayStay(string roomId, string userId, string signedUserId, int slot, ulong token, RelayConnection connection)
{
    public string RoomId { get; } = roomId;
    public string UserId { get; } = userId;
    public string SignedUserId { get; } = signedUserId;
    public int Slot { get; } = slot;
    public ulong Token { get; } = token;
    public RelayConnection Connection { get; } = connection;
    public FloodGuard Flood { get; } = new();

    /// <summary>The UDP source of the first datagram with the token; later ones from elsewhere are dropped.</summary>
    public IPEndPoint? Source { get; set; }

    public volatile bool Audience;
    public volatile bool Audio;
    public long LastHeardMs;
    public long Forwarded, Dropped;
}
