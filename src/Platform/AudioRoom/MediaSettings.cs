namespace TeloVarin.Platform.AudioRoom;

/// <summary>How the local camera stream is encoded.</summary>
public sealed record VideoEncoderSettings(
    int Width = 640,
    int Height = 360,
    int FrameRate = 15,
    int BitrateKbps = 550,
    bool Portrait = false,
    int MinBitrateKbps = 0,
    bool AdaptiveResolution = false,
    VideoResolution Resolution = VideoResolution.Custom);

/// <summary>The room service's resolution codes; the size of a coded one is fixed.</summary>
public enum VideoResolution
{
    Custom = 0,
    R640x360 = 108,
}

/// <summary>Whether a weak link keeps smoothness or clarity, and who decides.</summary>
public sealed record NetworkQosSettings(QosPreference Preference = QosPreference.Clear, QosControl Control = QosControl.Server);

public enum QosPreference
{
    Smooth,
    Clear,
}

public enum QosControl
{
    Client,
    Server,
}
