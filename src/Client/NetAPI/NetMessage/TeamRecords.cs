/*
 * Keeps team replies as separate record types even where their properties match, because a bus
 * subscription picks its events by type.
 */
namespace NetAPI.NetMessage;

public sealed class TeamCreate : INetMessage
{
    public int UserCount { get; init; }

    public int TeamCode { get; init; }
}

public sealed class TeamInfo : INetMessage
{
    public int UserCount { get; init; }

    public int TeamCode { get; init; }
}

public sealed class TeamJoin : INetMessage
{
    public int UserCount { get; init; }

    public int TeamCode { get; init; }
}

public sealed class TeamLeave : INetMessage
{
    public bool Success { get; init; }
}
