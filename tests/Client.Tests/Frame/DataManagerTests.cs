/*
 * Checks the meeting data store: its defaults, its change events, the reset of its media flags and
 * the ids it reads from the preferences. The store is one instance for the whole process, so state
 * set by one test would be seen by the next. The constructor therefore points it at a preference
 * file in a temporary folder, Dispose puts the previous one back, and the event test restores the
 * values it changes.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Storage;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class DataManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("data-manager-").FullName;
    private readonly DataManager _store = DataManager.GetInstance();
    /// <summary>
    /// Null if the store had no preferences before the test; it is put back as it was either way.
    /// </summary>
    private readonly PreferenceStore? _previous;

    public DataManagerTests()
    {
        _previous = _store.Preferences;
        _store.Preferences = new PreferenceStore(Path.Combine(_folder, PreferenceStore.DefaultFileName));
    }

    public void Dispose()
    {
        // Put back before the folder goes, so the shared store doesn't keep pointing at a deleted
        // place.
        _store.Preferences = _previous;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void OneStoreWithTheRoomDefaults()
    {
        Assert.Same(_store, DataManager.GetInstance());
        Assert.Equal(RoomScene.AudioCall, _store.appScene);
        Assert.Equal(20, (int)_store.roleType);
        // The casts pin the numeric values, so reordering or renumbering the enum fails here even
        // if the names stay.
        Assert.Equal(21, (int)RoomRole.Audience);
        Assert.Equal(new VideoEncoderSettings(640, 360, 15, 600, true, 200, false, VideoResolution.R640x360), _store.videoEncParam);
        Assert.Equal(108, (int)_store.videoEncParam.Resolution);
        Assert.Equal(new NetworkQosSettings(QosPreference.Smooth, QosControl.Client), _store.qosParams);
    }

    [Fact]
    public void EachChangeEventFiresOnceAfterTheNewValueIsReadable()
    {
        var seen = new List<string>();
        // The handlers read from the store and not from an argument, so an event raised before the
        // value is stored would record the old one.
        void Role() => seen.Add("role " + _store.roleType);
        void Encoder() => seen.Add("encoder " + _store.videoEncParam.FrameRate);
        void Qos() => seen.Add("qos " + _store.qosParams.Preference);
        _store.DoRoleChange += Role;
        _store.DoVideoEncParamChange += Encoder;
        _store.DoQosParamChange += Qos;
        var (role, encoder, qos) = (_store.roleType, _store.videoEncParam, _store.qosParams);
        try
        {
            _store.roleType = RoomRole.Audience;
            _store.videoEncParam = encoder with { FrameRate = 24 };
            _store.qosParams = qos with { Preference = QosPreference.Clear };

            Assert.Equal(["role Audience", "encoder 24", "qos Clear"], seen);
        }
        finally
        {
            // Handlers come off before the old values return, since that assignment raises the
            // events as well.
            _store.DoRoleChange -= Role;
            _store.DoVideoEncParamChange -= Encoder;
            _store.DoQosParamChange -= Qos;
            (_store.roleType, _store.videoEncParam, _store.qosParams) = (role, encoder, qos);
        }
    }

    [Fact]
    public void TheFlagsResetTogether()
    {
        // Sets the four flags first, so the check can't pass merely because they were false from
        // the start.
        _store.captureVideo = _store.muteLocalVideo = _store.captureAudio = _store.muteLocalAudio = true;

        _store.ResetLocalAVFlag();

        Assert.False(_store.captureVideo || _store.muteLocalVideo || _store.captureAudio || _store.muteLocalAudio);
    }

    [Fact]
    public void TheIdsComeFromThePreferencesTheMeetingControllerWrites()
    {
        Assert.Equal(string.Empty, _store.GetStrRoomId());
        // With no user id saved, the store falls back to eight digits.
        var fallback = _store.GetUserID();
        Assert.Matches("^[0-9]{8}$", fallback);
        Assert.Equal(fallback, DataManager.GetRandomString(8)); // seeded by the length: the same every time

        // Written behind the store's back, so the new ids appear only if it reads the preferences
        // at the call and doesn't keep the earlier fallback.
        _store.Preferences!.SetString(DataManager.UserIdKey, "玩家#1234");
        _store.Preferences.SetString(DataManager.StrRoomIdKey, "m-42");

        Assert.Equal("玩家#1234", _store.GetUserID());
        Assert.Equal("m-42", _store.GetStrRoomId());
    }
}
