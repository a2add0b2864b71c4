using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

/// <summary>A whole received envelope frame, header included.</summary>
public sealed class NetRawData : INetMessage
{
    public byte[] rawData { get; init; } = [];
}

/// <summary>A received envelope with the route of its frame.</summary>
public sealed class DataPackage : INetMessage
{
    public zorv.tund.com.protocol.DataPackage dataPackage { get; init; } = new();

    public ZORVNetAPI.RouteType routeType { get; init; }
}

/// <summary>A server error frame, or a reply that could not be dispatched (then without <see cref="errMsg"/>).</summary>
public sealed class NetError : INetMessage
{
    public Exception ex { get; init; } = new();

    public ErrMsg? errMsg { get; init; }
}

/// <summary>The bus test component's record.</summary>
public sealed class StringMsg : INetMessage
{
    public string msg { get; init; } = string.Empty;
}
