/*
 * Keeps the participant panel of a meeting: a row is cloned for a pair of audio-room user and
 * stream, and later reports of microphone, volume and avatar reach it through the shared
 * userViewCells dictionary. The empty user id stands for the local user. A click on a row's mute
 * button travels from the cell's event through TableViewDoMuteAudio to the manager's DoMuteAudio
 * event, which room entry connects to OnMuteRemoteAudio. The local microphone switch changes the
 * audio room, the toggles and the local row together, and ClearRows empties the panel on leave.
 */
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Metting;

// Participant rows, the microphone toggles and the quality indicator.
public sealed partial class MettingManager
{
    public const int VolumeIntervalMs = 300;

    public MettingUserCell? mettingUserCell;
    public Transform? mettingUserControlList;
    public List<Toggle> micToggles = new();
    public Label? networkQualityText;
    public Image? networkQualityImage;
    public List<Sprite> networkQualityIcons = new();
    public List<Color> networkQualityColors = new();

    /// <summary>
    /// Indexed by the level given to SetNetworkState: 0 smooth, 1 fair, 2 stuttering. The icon and
    /// colour lists are read in the same order.
    /// </summary>
    private static readonly string[] QualityTexts = ["流畅", "一般", "卡顿"];
    /// <summary>
    /// The key is the pair, so one user can hold a main row and a sub-stream row at once.
    /// </summary>
    private readonly Dictionary<(string, StreamKind), MettingUserCell> userViewCells = new();

    /// <summary>The rows by (audio-room user id, stream).</summary>
    public IReadOnlyDictionary<(string UserId, StreamKind Stream), MettingUserCell> UserViewCells => userViewCells;

    public IReadOnlyList<string> UserIdList => userIdList;

    public void AddUser(string userId, StreamKind stream)
    {
        Log.Info("AddUser : " + Loggable(userId));
        // A repeated call for the same pair keeps the existing row and its single event
        // subscription. Without a template or a parent list no row is made.
        if (userViewCells.ContainsKey((userId, stream)) || mettingUserCell is null || mettingUserControlList is null)
            return;
        var obj = Instantiate(mettingUserCell.SceneObject, mettingUserControlList);
        obj.SetActive(true);
        var cell = obj.GetComponent<MettingUserCell>()!;
        cell.StreamTypeInt = stream;
        // userUid keeps the full id for lookups, while UserIdStr is the shown name, which
        // ReloadCurrentUserAvatar later cuts at the "#".
        cell.userUid = userId;
        cell.UserIdStr = userId;
        // The local row's button would send a withdrawal for "": only other members can be muted by the host.
        if (cell.audioToggleButton is { } button)
            button.Interactable = IsMettingHost && userId.Length > 0;
        cell.IsAudioMute = false;
        cell.DoMuteAudio += TableViewDoMuteAudio;
        cell.hostIcon?.SetActive(IsHostRow(userId));
        userViewCells[(userId, stream)] = cell;
        userIdList.Add(userId);
        // The row starts out muted; UpdateAudioAvailable or UpdateUserMicStateIcon changes the
        // mark once a state is reported.
        cell.IsAudioMute = true;
    }

    public void RemoveUser(string userId, StreamKind stream)
    {
        Log.Info("RemoveUser : " + Loggable(userId));
        if (!userViewCells.Remove((userId, stream), out var cell))
            return;
        cell.DoMuteAudio -= TableViewDoMuteAudio;
        // The row may already have been destroyed, so its scene object is touched only while the
        // cell is alive.
        if (cell.IsAlive())
            Destroy(cell.SceneObject);
    }

    /// <summary>Every row, sub-stream rows included, goes with the leave.</summary>
    private void ClearRows()
    {
        // The keys are copied first because RemoveUser takes entries out of the dictionary being
        // walked.
        foreach (var key in userViewCells.Keys.ToList())
            RemoveUser(key.Item1, key.Item2);
        userIdList.Clear();
    }

    public void ReloadCurrentUserAvatar()
    {
        foreach (var cell in userViewCells.Values)
        {
            if (cell.userUid.Length == 0)
            {
                if (cell.avatarImage is not null && AvatarController.instance.IsAlive()
                    && AvatarPicture(AvatarController.instance!.avatarImages, AvatarController.CurrentAvatarId) is { } own)
                    cell.avatarImage.Texture = own;
                continue;
            }
            // For "Li#7f3a" the row shows "Li", and "7f3a" is compared with the short id of each
            // listed member. An id without "#" is shown whole and gets no picture lookup.
            var pieces = cell.userUid.Split('#');
            cell.UserIdStr = pieces[0];
            if (pieces.Length < 2 || cell.avatarImage is null || !AvatarController.instance.IsAlive())
                continue;
            var suffix = pieces[^1];
            // A member's Fid counts from one, so Fid 3 takes picture index 2, whereas the local
            // avatar id above is used as the index directly. If several members share the suffix,
            // the last one with a picture wins.
            foreach (var member in MettingListPanel.CurrentUserList)
                if (ShortId(member.Uid) == suffix && AvatarPicture(AvatarController.instance!.avatarImages, member.Fid - 1) is { } picture)
                    cell.avatarImage.Texture = picture;
        }
    }

    /// <summary>
    /// Matches on the user id alone, so it reaches the user's rows of whatever stream; state true
    /// means the microphone is on, the reverse of IsAudioMute.
    /// </summary>
    public void UpdateUserMicStateIcon(string uid, bool state)
    {
        foreach (var cell in userViewCells.Values)
            if (cell.userUid == uid)
                cell.IsAudioMute = !state;
    }

    public void UpdateAudioAvailable(string userId, StreamKind stream, bool available)
    {
        if (userViewCells.TryGetValue((userId, stream), out var cell))
            cell.IsAudioMute = !available;
    }

    /// <summary>
    /// A report for a pair without a row is dropped. The cell keeps no number, it only colours its
    /// light by comparing the volume with ActiveVolume.
    /// </summary>
    public void UpdateAudioVolume(string userId, StreamKind stream, uint volume)
    {
        if (userViewCells.TryGetValue((userId, stream), out var cell))
            cell.AudioVolume = volume;
    }

    public void SetUserAudioMuted(string userId, bool muted) => UpdateAudioAvailable(userId, StreamKind.Main, !muted);

    /// <summary>
    /// Negative volumes become 0 before the cast: -1 as a uint would wrap to 4294967295 and light
    /// the row as if the member were speaking loudly.
    /// </summary>
    public void SetUserVolume(string userId, int volume) => UpdateAudioVolume(userId, StreamKind.Main, (uint)Math.Max(0, volume));

    /// <summary>
    /// Handler of the rows' own event: passes the request on only while the local role is Anchor,
    /// so for other roles the room's audio is left as it is.
    /// </summary>
    public void TableViewDoMuteAudio(string userId, bool mute)
    {
        if (DoMuteAudio is not null && DataManager.GetInstance().roleType == RoomRole.Anchor)
            DoMuteAudio(userId, mute);
    }

    public void OnMuteRemoteAudio(string userId, bool mute)
    {
        Log.Info("MuteRemoteAudio: " + Loggable(userId) + "-" + mute);
        mRoomCloud?.MuteRemoteAudio(userId, mute);
    }

    /// <summary>
    /// Switches the local microphone. The result is true only when it was asked for and CanOpenMic
    /// allows it; that result, not the requested value, goes to the local row and to captureAudio.
    /// </summary>
    public void OnToggleMic(bool value)
    {
        var result = false;
        if (!value)
        {
            ShowMicToggles(false, notify: true);
            if (mRoomCloud is { } room)
            {
                // An interval of 0 ends the volume reports that opening the microphone started at
                // VolumeIntervalMs.
                room.EnableVoiceVolumeEvaluation(0);
                room.StopLocalAudio();
            }
        }
        else if (CanOpenMic)
        {
            ShowMicToggles(true, notify: true);
            if (mRoomCloud is { } room)
            {
                room.EnableVoiceVolumeEvaluation(VolumeIntervalMs);
                room.StartLocalAudio(AudioQuality.Default);
            }
            result = true;
        }
        else
        {
            MessageShow.ShowText("管理员已禁用麦克风", MessageIcon.Info);
            // The refused toggle is put back silently, so its change handlers do not run for a
            // switch that never happened.
            ShowMicToggles(false, notify: false);
        }
        UpdateUserMicStateIcon(string.Empty, result);
        // SetLocalAVStatus reads this flag on a role change, so it has to match what the room was
        // just told.
        DataManager.GetInstance().captureAudio = result;
    }

    public void OnToggleMuteLocalAudio(bool value)
    {
        mRoomCloud?.MuteLocalAudio(value);
        DataManager.GetInstance().muteLocalAudio = value;
        Log.Info("OnToggleMuteLocalAudio: " + value);
    }

    public void OnToggleMuteRemoteAudio(bool value)
    {
        mRoomCloud?.MuteAllRemoteAudio(value);
        Log.Info("OnToggleMuteRemoteAudio: " + value);
    }

    /// <summary>
    /// Whatever is neither Excellent nor Good, an unknown value included, counts as the worst
    /// level.
    /// </summary>
    public void SetNetworkQuality(NetworkQuality quality) => SetNetworkState(quality switch
    {
        NetworkQuality.Excellent => 0,
        NetworkQuality.Good => 1,
        _ => 2,
    });

    /// <summary>
    /// The level must be 0 to 2, since it indexes QualityTexts unchecked. Icons and colours are set
    /// in the scene and may be fewer, so a missing one leaves the previous look.
    /// </summary>
    public void SetNetworkState(int level)
    {
        if (networkQualityImage is not null && level < networkQualityIcons.Count)
            networkQualityImage.Sprite = networkQualityIcons[level];
        if (networkQualityText is null)
            return;
        networkQualityText.Text = QualityTexts[level];
        if (level < networkQualityColors.Count)
            networkQualityText.Color = networkQualityColors[level];
    }

    /// <summary>
    /// The host mark: the local row when the local user hosts; a member's row when its "#" suffix is,
    /// exactly, the last four characters of the host's id.
    /// </summary>
    private bool IsHostRow(string userId)
    {
        if (string.IsNullOrWhiteSpace(userId))
            return IsMettingHost;
        // With host id "5e90b21c", the row "Wang#b21c" splits into "Wang" and "b21c" and gets the
        // mark.
        var pieces = userId.Split('#');
        return pieces.Length > 1 && MettingHostId.Length >= 4 && ShortId(MettingHostId) == pieces[^1];
    }

    /// <summary>A template's picture; none for an avatar number outside the templates, so the row keeps its own.</summary>
    private static Texture? AvatarPicture(List<Texture> pictures, int index) =>
        index >= 0 && index < pictures.Count ? pictures[index] : null;

    private void ShowMicToggles(bool on, bool notify)
    {
        foreach (var toggle in micToggles)
        {
            // The first child is the off picture and the second the on picture; a toggle with
            // fewer than two children changes only its value.
            if (toggle.Transform.ChildCount > 1)
            {
                toggle.Transform.GetChild(0).SceneObject.SetActive(!on);
                toggle.Transform.GetChild(1).SceneObject.SetActive(on);
            }
            if (notify)
                toggle.IsOn = on;
            else
                toggle.SetIsOnWithoutNotify(on);
        }
    }
}
