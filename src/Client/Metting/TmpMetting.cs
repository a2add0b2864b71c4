/*
 * Runs a meeting panel locally, playing a video file from the read-only data folder. EnterTmp
 * shows the panel root and sets entered, after which Update keeps the enterDisable objects off.
 * PlayVideo opens the file and flips the two sub-panels through OpenPanel, while failures found
 * before or during playback both end in Refuse.
 */
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Metting;

/// <summary>A meeting panel that needs no server: it opens the panel and plays the video shipped with the app.</summary>
public sealed class TmpMetting : Behaviour
{
    public const string VideoFile = "/永恒的誓言章节一.mp4";
    private static readonly Color Highlight = new(0.8f, 0.24f, 0.24f, 1f);

    public VideoPlayer? videoPlayer;
    public SceneObject? selectPanel;
    public SceneObject? playPanel;
    public List<SceneObject> enterDisable = new();
    public List<Button> fileButtons = new();

    /// <summary>The application's read-only data folder, where the video ships.</summary>
    public string readOnlyDataPath = string.Empty;

    private bool times;
    private bool entered;
    private VideoPlayer? watched;

    public bool Entered => entered;

    public void EnterTmp()
    {
        UIManager.instance?.CloseGameMenu();
        MettingManager.instance?.panelRoot?.SetActive(true);
        entered = true;
    }

    public void OpenPanel()
    {
        // The flag flips on each call: the first shows selectPanel and hides playPanel, the second
        // does the reverse.
        var wasOn = times;
        times = !times;
        selectPanel?.SetActive(!wasOn);
        playPanel?.SetActive(wasOn);
    }

    public void PlayVideo()
    {
        var path = readOnlyDataPath + VideoFile;
        if (!File.Exists(path))
            Refuse($"the shipped video is missing: {path}");
        else if (videoPlayer is not null)
        {
            // Subscribing before Open lets OnVideo receive an error raised while the file is being
            // opened.
            Watch(videoPlayer);
            videoPlayer.Open(path, autoPlay: true);
        }
        OpenPanel();
    }

    public void UpdateButton(int index)
    {
        // Exactly the button at index is highlighted; an index outside the list, such as -1,
        // resets them all to white.
        for (var i = 0; i < fileButtons.Count; i++)
        {
            if (fileButtons[i].GetComponent<Image>() is not { } image)
                continue;
            image.FillCenter = i == index;
            image.Color = i == index ? Highlight : Color.White;
        }
    }

    public void OpenVideoPanel()
    {
        selectPanel?.SetActive(false);
        playPanel?.SetActive(true);
    }

    protected override void Update()
    {
        // Nothing in this class clears entered, so from then on the objects are switched off again
        // every frame, even if other code turns one on.
        if (!entered)
            return;
        foreach (var obj in enterDisable)
            obj.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (watched is not null)
            watched.Notified -= OnVideo;
    }

    private void Watch(VideoPlayer player)
    {
        // Replaying on the same player must not add the handler twice, or one error would show the
        // message twice.
        if (watched == player)
            return;
        if (watched is not null)
            watched.Notified -= OnVideo;
        watched = player;
        player.Notified += OnVideo;
    }

    // An unreadable file shows only once the player has tried it.
    private void OnVideo(VideoPlayer player, VideoEventKind kind, VideoErrorCode error)
    {
        if (kind == VideoEventKind.Error)
            Refuse($"the shipped video cannot be played ({error}): {player.LastErrorMessage}");
    }

    private static void Refuse(string why)
    {
        Log.Warning(why);
        MessageShow.ShowText("视频无法播放", MessageIcon.Error);
    }
}
