namespace TeloVarin.Platform.AudioRoom;

/// <summary>How the local camera stream is encoded.</summary>
public sealed record VideoEncoderSettings(int Width = 640, int Height = 360, int FrameRate = 15, int BitrateKbps = 550, bool Portrait = false);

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
