#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using TeloVarin.Client.Utils;
using TeloVarin.Platform.AudioRoom;

namespace TeloVarin.Client.Metting;

/// <summary>The settings the audio room is entered and run with, kept for the life of the process.</summary>
public sealed class DataManager
{
    public delegate void ChangeRoleHandler();

    public delegate void ChangeVideoEncParamHandler();

    public delegate void ChangeQosParamHandler();

    private static readonly object sLock = new();
    private static DataManager? sharedInstance;

    public event ChangeRoleHandler? DoRoleChange;

    public event ChangeVideoEncParamHandler? DoVideoEncParamChange;

    public event ChangeQosParamHandler? DoQosParamChange;

    public RoomScene appScene { get; set; } = RoomScene.AudioCall;

    public RoomRole roleType { get; set; } = RoomRole.Anchor;

    public VideoEncoderSettings videoEncParam { get; set; } = new();

    public NetworkQosSettings qosParams { get; set; } = new();

    public bool captureVideo { get; set; }

    public bool muteLocalVideo { get; set; }

    public bool captureAudio { get; set; }

    public bool muteLocalAudio { get; set; }

    public static DataManager GetInstance()
    {
        if (sharedInstance is null)
            lock (sLock)
                sharedInstance ??= new DataManager();
        return sharedInstance;
    }

    public void ResetLocalAVFlag() => NotBuilt.Yet("DataManager.ResetLocalAVFlag");

    public string GetUserID() => NotBuilt.Yet("DataManager.GetUserID", string.Empty);

    public string GetStrRoomId() => NotBuilt.Yet("DataManager.GetStrRoomId", string.Empty);
}
