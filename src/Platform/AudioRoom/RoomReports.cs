namespace TeloVarin.Platform.AudioRoom;

/// <summary>One member's voice volume, 0 to 100; the local member has the empty user id.</summary>
public readonly record struct UserVolume(string UserId, int Volume);

/// <summary>One member's link quality; the local member has the empty user id.</summary>
public readonly record struct UserQuality(string UserId, NetworkQuality Quality);

/// <summary>Periodic transport figures.</summary>
public sealed record RoomStatistics(int RoundTripMs, int UpLossPercent, int DownLossPercent, long SentBytes, long ReceivedBytes);

/// <summary>The result of probing one server before entering.</summary>
public sealed record SpeedTestResult(string Server, int RoundTripMs, NetworkQuality Quality);

public enum DeviceKind
{
    Microphone,
    Speaker,
    Camera,
}

public enum DeviceState
{
    Added,
    Removed,
    Active,
}
