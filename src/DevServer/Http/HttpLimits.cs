using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace TeloVarin.DevServer.Http;

/// <summary>What one HTTP client may take of the server: time to send its headers, their size, a body, connections.</summary>
public sealed record HttpLimits
{
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(60);
    public int MaxRequestHeadersTotalSize { get; init; } = 16 * 1024;
    public int MaxRequestHeaderCount { get; init; } = 50;

    /// <summary>Only GET and HEAD are served: a body has nothing to carry.</summary>
    public long MaxRequestBodySize { get; init; } = 16 * 1024;

    public long MaxConcurrentConnections { get; init; } = 1000;

    internal void ApplyTo(KestrelServerLimits limits)
    {
        limits.RequestHeadersTimeout = RequestHeadersTimeout;
        limits.KeepAliveTimeout = KeepAliveTimeout;
        limits.MaxRequestHeadersTotalSize = MaxRequestHeadersTotalSize;
        limits.MaxRequestHeaderCount = MaxRequestHeaderCount;
        limits.MaxRequestBodySize = MaxRequestBodySize;
        limits.MaxConcurrentConnections = MaxConcurrentConnections;
        limits.MaxConcurrentUpgradedConnections = 0;
        // A body that trickles in slower than this is cut off after the grace period.
        limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
    }
}
