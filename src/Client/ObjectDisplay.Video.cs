/*
 * Fills the viewer's texts and takes an exhibit's video from address to playback. SetDisplayText
 * forgets the previous video, then uses a given address at once or asks the server by media index,
 * whose reply comes in through SetVideoButton. Both routes go through ResolveVideoUrl into
 * currentUrl, which PlayCurrentVideo hands to PlayVideo. The panel methods then drive the shared
 * player until ExitVideo closes it. Missing UI references are skipped, so a partly wired viewer
 * still works.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client;

public sealed partial class ObjectDisplay
{
    /// <summary>
    /// Both video sources may be given. The direct address enables the button at once, and a later
    /// reply for videoIndex then replaces it, even with nothing.
    /// </summary>
    public void SetDisplayText(string? title, string? subTitle, string? text, string? videoUrl, int videoIndex)
    {
        // Null texts become empty ones, so the previous exhibit's words do not stay on the labels.
        if (titleContent is not null)
            titleContent.Text = title ?? string.Empty;
        if (subtitleContent is not null)
            subtitleContent.Text = subTitle ?? string.Empty;
        if (textContent is not null)
            textContent.Text = (text ?? string.Empty) + "\n\n\n\n\n";
        // the previous exhibit's video never shows on this one
        currentUrl = string.Empty;
        SetVideoInteractable(false);
        awaitedVideoIndex = 0;
        if (videoIndex > 0)
        {
            // Set before the request goes out, so the reply finds its index already waiting.
            awaitedVideoIndex = videoIndex;
            GameNet.SendGetMediaUrlRequest(videoIndex);
        }

        if (!string.IsNullOrWhiteSpace(videoUrl) && ResolveVideoUrl(videoUrl) is { } url)
        {
            currentUrl = url;
            SetVideoInteractable(true);
        }
    }

    /// <summary>The server's media reply: taken only for the media index the shown exhibit asked for.</summary>
    public void SetVideoButton(string? mediaUrl, int mediaIndex)
    {
        // A late reply for an exhibit left behind carries another index and is dropped. With 0
        // awaited, even a reply numbered 0 is refused.
        if (mediaIndex != awaitedVideoIndex || awaitedVideoIndex <= 0)
            return;
        SetVideoButton(mediaUrl);
    }

    public void SetVideoButton(string? mediaUrl)
    {
        // Blank and unusable addresses both end as null, which empties currentUrl and disables the
        // button together.
        var url = string.IsNullOrWhiteSpace(mediaUrl) ? null : ResolveVideoUrl(mediaUrl);
        currentUrl = url ?? string.Empty;
        SetVideoInteractable(url is not null);
    }

    /// <summary>http and https addresses as they are, relative ones against the packages' server; anything else none.</summary>
    public string? ResolveVideoUrl(string address)
    {
        address = address.Trim();
        // "/media/x.mp4" is a file path to Uri on Linux; for a package it is a path on the server
        if (!address.StartsWith('/') && Uri.TryCreate(address, UriKind.Absolute, out var absolute))
            return absolute.Scheme is "http" or "https" ? absolute.AbsoluteUri : null;
        // Relative addresses need an http or https base. With an empty or other base they resolve
        // to null and the button stays off.
        if (!Uri.TryCreate(mediaBaseUrl, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
            return null;
        return Uri.TryCreate(baseUri, address, out var resolved) && resolved.Scheme is "http" or "https" ? resolved.AbsoluteUri : null;
    }

    private void SetVideoInteractable(bool on)
    {
        if (videoButton is not null)
            videoButton.Interactable = on;
    }

    public void PlayCurrentVideo() => PlayVideo(currentUrl);

    public void PlayVideo(string url)
    {
        // A blank address returns before the panel is touched, so PlayCurrentVideo does nothing
        // while no video is known.
        if (string.IsNullOrWhiteSpace(url))
            return;
        progressSlider?.SetValueWithoutNotify(0);
        if (timeInfo is not null)
            timeInfo.Text = FormatTime(0, 0);
        videoComponent?.SetActive(true);
        playButton?.SetActive(false);
        pauseButton?.SetActive(true);
        if (videoPlayer is not null)
        {
            // the player is shared with the meetings' courseware, which draws it elsewhere
            if (videoTexture is not null)
                videoPlayer.Texture = videoTexture;
            videoPlayer.Open(url, autoPlay: true);
            // Read back from the player, because DisableDisplay later compares it with the
            // player's Url to tell whether this video is still the loaded one.
            startedVideo = videoPlayer.Url;
        }

        // Set to true just so the toggle below flips it: the control bar slides away as playback
        // starts and the flag ends up false.
        videoControlActive = true;
        ToggleVideoControlVisualable();
    }

    public void ToggleVideoControlVisualable()
    {
        var wasActive = videoControlActive;
        videoControlActive = !videoControlActive;
        // Either direction restarts the idle count, so a bar just shown gets its full time.
        controlBarIdle = 0;
        if (panelVisual is null)
            return;
        // Ends a slide still under way, found by the target set below; otherwise two tweens would
        // pull the bar to different places.
        Tweens.Of(Engine).Kill(panelVisual);
        var to = wasActive ? ControlBarHidden : System.Numerics.Vector2.Zero;
        Tweens.Of(Engine).To(() => panelVisual.AnchoredPosition, v => panelVisual.AnchoredPosition = v, to, ControlBarSeconds)
            .SetEase(Ease.OutQuart).SetTarget(panelVisual);
    }

    public void PlayPauseVideo()
    {
        if (videoPlayer is null)
            return;
        // The player's own state decides, not the buttons, so the icons come right again even if
        // playback changed elsewhere.
        if (videoPlayer.IsPlaying)
        {
            videoPlayer.Pause();
            playButton?.SetActive(true);
            pauseButton?.SetActive(false);
        }
        else
        {
            videoPlayer.Play();
            playButton?.SetActive(false);
            pauseButton?.SetActive(true);
        }
    }

    /// <summary>
    /// Takes p as a fraction of the length: 0.25 of an 80 second video seeks to 20. An unknown
    /// duration, zero or NaN, fails the check and nothing happens.
    /// </summary>
    public void VideoSeekTo(float p)
    {
        if (videoPlayer is { Duration: > 0 })
            videoPlayer.Seek(p * videoPlayer.Duration);
    }

    public void VideoPanelUpdate()
    {
        if (videoPlayer is null)
            return;
        var duration = videoPlayer.Duration;
        // nothing to show before the duration is known: no division by zero, no NaN on the bar
        if (duration <= 0 || double.IsNaN(duration))
        {
            progressSlider?.SetValueWithoutNotify(0);
            if (timeInfo is not null)
                timeInfo.Text = FormatTime(0, 0);
            return;
        }

        // Keeps the ratio below within 0 to 1 when the player reports a time slightly outside the
        // video.
        var time = Math.Clamp(videoPlayer.Time, 0, duration);
        progressSlider?.SetValueWithoutNotify((float)(time / duration));
        if (timeInfo is not null)
            timeInfo.Text = FormatTime(time, duration);
    }

    /// <summary>
    /// Drops fractions and shows minutes and seconds: 75.9 of 130 gives "01:15 / 02:10". There is
    /// no hour field, so 3700 seconds reads 61:40.
    /// </summary>
    public static string FormatTime(double time, double duration)
    {
        var t = (int)time;
        var d = (int)duration;
        return string.Format(TimeFormat, t / 60, t % 60, d / 60, d % 60);
    }

    /// <summary>
    /// Closes whatever the player holds without asking who started it; DisableDisplay makes that
    /// check before calling.
    /// </summary>
    public void ExitVideo()
    {
        videoComponent?.SetActive(false);
        videoPlayer?.Stop();
        videoPlayer?.Close();
        startedVideo = string.Empty;
    }

    /// <summary>
    /// Subscribed to the player in Start. The user sees a fixed text, while the error code goes to
    /// the log only.
    /// </summary>
    public void VideoHandleEvent(VideoPlayer player, VideoEventKind kind, VideoErrorCode error)
    {
        if (kind != VideoEventKind.Error)
            return;
        MessageShow.ShowText(LoadFailedText, MessageIcon.Info);
        Log.Error(VideoErrorLog + error);
    }
}
