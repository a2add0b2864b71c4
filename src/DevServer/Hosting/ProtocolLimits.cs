using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Hosting;

/// <summary>What the protocol side lets its clients take: connections, bytes of unfinished frames, sign-in attempts.</summary>
public sealed record ProtocolLimits
{
    /// <summary>Open connections over both protocol ports; a connection past it gets a refusal and is closed.</summary>
    public int MaxConnections { get; init; } = 1000;

    public FrameLimits Frames { get; init; } = new();

    public SignInLimits SignIn { get; init; } = new();
}
