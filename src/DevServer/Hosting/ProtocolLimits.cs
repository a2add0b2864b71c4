using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Hosting;

/// <summary>What the protocol side lets its clients take: connections, bytes of unfinished frames, sign-in attempts.</summary>
public sealed record ProtocolLimits
{
    /// <summary>Open connections over both protocol ports; a connection past it gets a refusal and is closed.</summary>
    public int MaxConnections { get; init; } = 1000;

    public FrameLimits Frames { get; init; } = new();

    /// <summary>Bytes that may wait for one slow reader before its connection is dropped (two of the largest frames).</summary>
    public long MaxQueuedPerConnection { get; init; } = 2L * (Frame.HeaderSize + Frame.MaxBodySize);

    /// <summary>Bytes that may wait for all slow readers together; a send past it drops the connection it was for.</summary>
    public long MaxQueuedPerServer { get; init; } = 512L * 1024 * 1024;

    public SignInLimits SignIn { get; init; } = new();
}
