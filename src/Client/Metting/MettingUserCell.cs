using TeloVarin.Client.Network;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Metting;

/// <summary>
/// One member's row in the meeting panel: name, avatar, microphone mark, volume light, host mark and
/// the host's mute button.
/// </summary>
public sealed class MettingUserCell : Behaviour
{
    public const uint ActiveVolume = 46;

    public delegate void MuteAudioHandler(string userId, bool mute);

    public delegate void MuteVideoHandler(string userId, bool mute);

    public event MuteAudioHandler? DoMuteAudio;

#pragma warning disable CS0067 // part of the row's surface; nothing mutes video here
    public event MuteVideoHandler? DoMuteVideo;
#pragma warning restore CS0067

    public Label? nameIdsplay;
    public Image? audioIcon;
    public Image? volumeDisplay;
    public RawImage? avatarImage;
    public Button? audioToggleButton;
    public Color normalColor = Color.White;
    public Color activeColor = new(0.2f, 0.8f, 0.4f);
    public Sprite? AudioOffImg;
    public Sprite? AudioOnImg;
    public SceneObject? hostIcon;

    /// <summary>The audio-room user id the row was made for; "" for the local user. Kept when the shown name changes.</summary>
    public string userUid = string.Empty;

    private string userIdStr = string.Empty;
    private StreamKind streamTypeInt;
    private bool isAudioMute;

    public string UserIdStr
    {
        get => userIdStr;
        set
        {
            userIdStr = value;
            if (nameIdsplay is not null)
                nameIdsplay.Text = value.Length == 0 ? "我" : value;
            audioToggleButton?.SceneObject.SetActive(true);
        }
    }

    public bool IsAudioMute
    {
        get => isAudioMute;
        set
        {
            isAudioMute = value;
            updateAudioBtn();
        }
    }

    public uint AudioVolume
    {
        set
        {
            if (volumeDisplay is not null)
                volumeDisplay.Color = value < ActiveVolume ? Color.White : activeColor;
        }
    }

    public StreamKind StreamTypeInt
    {
        get => streamTypeInt;
        set => streamTypeInt = value;
    }

    public void updateAudioBtn()
    {
        if (audioIcon is not null)
            audioIcon.Sprite = isAudioMute ? AudioOffImg : AudioOnImg;
        if (audioToggleButton?.TargetGraphic is { } graphic)
            graphic.Color = isAudioMute ? normalColor : activeColor;
    }

    /// <summary>The host's mute button: mutes the member here and withdraws (or grants) their microphone.</summary>
    public void CellMuteAudioAction()
    {
        DoMuteAudio?.Invoke(userUid, !isAudioMute);
        IsAudioMute = !isAudioMute;
        if (MettingManager.IsMettingHost)
            GameNet.SendMettingMicAccessInfo(MettingManager.CurrentMettingId, userUid, !isAudioMute);
    }
}
