namespace TeloVarin.DevServer.Wire;

/// <summary>What one connection may make the server hold while its frames arrive.</summary>
public sealed record FrameLimits
{
    /// <summary>Largest body accepted; anything above is refused and the connection closed.</summary>
    public int MaxBodySize { get; init; } = Frame.MaxBodySize;

    /// <summary>Bytes one connection may have held for a frame that has not fully arrived.</summary>
    public int MaxHeldPerConnection { get; init; } = Frame.HeaderSize + Frame.MaxBodySize;

    /// <summary>Bytes all connections of a server together may have held for unfinished frames.</summary>
    public long MaxHeldPerServer { get; init; } = 256L * 1024 * 1024;

    /// <summary>How long a connection may stay silent in the middle of a frame before it is closed.</summary>
    public TimeSpan IdleMidFrame { get; init; } = TimeSpan.FromSeconds(30);
}
