/*
 * Holds one process-wide set of audio room settings, created with defaults on the first
 * GetInstance call. Setting the role, the video encoding or the network quality stores the value
 * and then raises that setting's change event, while the scene and the four capture and mute flags
 * change silently. The user and room ids are not held here but read from Preferences at each call,
 * so that store has to be assigned before stored ids can be found.
 */
using System.Text;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Storage;

namespace TeloVarin.Client.Metting;

/// <summary>
/// The settings the audio room is entered and run with, kept for the life of the process, and the two
/// preference keys the meeting controller writes.
/// </summary>
public sealed class DataManager
{
    public const string UserIdKey = "UserID";
    public const string StrRoomIdKey = "StrRoomID";

    public delegate void ChangeRoleHandler();

    public delegate void ChangeVideoEncParamHandler();

    public delegate void ChangeQosParamHandler();

    private static readonly object sLock = new();
    private static DataManager? sharedInstance;

    private RoomRole _roleType;
    /// <summary>
    /// The null is replaced in the constructor, before anyone can get hold of the instance.
    /// </summary>
    private VideoEncoderSettings _videoEncParam = null!;
    private NetworkQosSettings _qosParams = null!;

    /// <summary>
    /// Assigns through the properties, which raises the change events, but nobody can have
    /// subscribed yet.
    /// </summary>
    private DataManager()
    {
        appScene = RoomScene.AudioCall;
        roleType = RoomRole.Anchor;
        videoEncParam = new VideoEncoderSettings(640, 360, 15, 600, Portrait: true, MinBitrateKbps: 200, AdaptiveResolution: false, Resolution: VideoResolution.R640x360);
        qosParams = new NetworkQosSettings(QosPreference.Smooth, QosControl.Client);
        ResetLocalAVFlag();
    }

    public event ChangeRoleHandler? DoRoleChange;

    public event ChangeVideoEncParamHandler? DoVideoEncParamChange;

    public event ChangeQosParamHandler? DoQosParamChange;

    /// <summary>Where "UserID" and "StrRoomID" are read; the main scene hands over the client's store.</summary>
    public PreferenceStore? Preferences { get; set; }

    public RoomScene appScene { get; set; }

    public RoomRole roleType
    {
        get => _roleType;
        // Stored before the event, since handlers get no argument and have to read the new value
        // back. Assigning an equal value raises the event too.
        set
        {
            _roleType = value;
            DoRoleChange?.Invoke();
        }
    }

    public VideoEncoderSettings videoEncParam
    {
        get => _videoEncParam;
        set
        {
            _videoEncParam = value;
            DoVideoEncParamChange?.Invoke();
        }
    }

    public NetworkQosSettings qosParams
    {
        get => _qosParams;
        set
        {
            _qosParams = value;
            DoQosParamChange?.Invoke();
        }
    }

    public bool captureVideo { get; set; }

    public bool muteLocalVideo { get; set; }

    public bool captureAudio { get; set; }

    public bool muteLocalAudio { get; set; }

    public static DataManager GetInstance()
    {
        // The outer check spares later calls the lock; the check inside it stops two threads that
        // both saw null from creating two instances.
        if (sharedInstance is null)
        {
            lock (sLock)
                sharedInstance ??= new DataManager();
        }

        return sharedInstance;
    }

    public void ResetLocalAVFlag()
    {
        captureVideo = false;
        muteLocalVideo = false;
        captureAudio = false;
        muteLocalAudio = false;
    }

    /// <summary>
    /// Without a store or a stored id this falls back to eight digits, which come out the same at
    /// each call because the length is the seed.
    /// </summary>
    public string GetUserID() =>
        Preferences is { } store && store.HasKey(UserIdKey) ? store.GetString(UserIdKey) : GetRandomString(8);

    /// <summary>
    /// No store and no stored room id both give an empty string, not null.
    /// </summary>
    public string GetStrRoomId() => Preferences?.GetString(StrRoomIdKey, string.Empty) ?? string.Empty;

    /// <summary>Digits from a generator seeded with the length: the same text for the same length, every run.</summary>
    public static string GetRandomString(int length)
    {
        const string digits = "0123456789";
        var random = new Random(length);
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
            text.Append(digits[random.Next(digits.Length)]);
        return text.ToString();
    }
}
