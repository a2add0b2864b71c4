namespace TeloVarin.Platform.AudioRoom.Relay;

/// <summary>Where the relay listens and how long the room waits on it.</summary>
public sealed record RelayOptions(string Host, int Port)
{
    public TimeSpan EntryTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a lost relay is retried before the room gives up and exits.</summary>
    public TimeSpan GiveUpAfter { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Unanswered pings this long mean the link is lost.</summary>
    public TimeSpan LostAfter { get; init; } = TimeSpan.FromSeconds(3);

    public TimeSpan QualityInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>"host:port"; null when it does not parse.</summary>
    public static RelayOptions? Parse(string address)
    {
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out var port) || port is <= 0 or > 65535)
            return null;
        return new RelayOptions(address[..colon], port);
    }
}
