/*
 * Init-only records for heartbeat, version and notice replies, told apart on the bus by their
 * type.
 */
using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

public sealed class HeartBeat : INetMessage
{
    public int time { get; init; }
}

public sealed class SystemInfo : INetMessage
{
    public int Time { get; init; }

    public string Version { get; init; } = string.Empty;

    public bool IsForce { get; init; }

    /// <summary>
    /// Fully qualified because the plain name SystemInfo would mean the enclosing record here.
    /// </summary>
    public IReadOnlyList<zorv.tund.com.protocol.SystemInfo.Types.SourceInfo> ABList { get; init; } = [];

    public string ApkDownloadUrl { get; init; } = string.Empty;
}

public sealed class NotifyList : INetMessage
{
    public IReadOnlyList<Notify> notifyList { get; init; } = [];
}
