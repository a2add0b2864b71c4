/*
 * Builds the meeting's courseware list, sends the host's choices to the server and applies actions
 * to the picture view, the video player and the meeting screens. The host's buttons go through
 * SendAction and then straight to HandleMediaOperation, which picks a case from its two numbers;
 * IsOwnEcho recognises the server's reply so it is not applied twice. A page ends in
 * SetMediaDisplay, which opens a video or requests a picture that returns through PictureArrived.
 * currentSelectMediaIndex is just the highlighted row, while currentSelectedMediaId is the item
 * confirmed. Player events reach VideoHandleEvent once WatchPlayers has subscribed it.
 */
using System.Numerics;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Metting;

// Courseware: the list, the host's buttons, applying actions and showing pages, videos and the live view.
public sealed partial class MettingManager
{
    public const string NormalHeader = "普通课件";
    public const string PartyHeader = "党课课件";
    public const string LoadingMediaText = "正在加载媒体...";
    /// <summary>
    /// FitPicture scales into this box, so both sides must match the area the picture view has on
    /// the panel.
    /// </summary>
    public const float PictureWidth = 1366f;
    public const float PictureHeight = 768f;

    public static readonly Color SelectedColor = new(0.8f, 0.24f, 0.24f, 1f);

    public Transform? mediaList;
    public SceneObject? mediaSelectButton;
    public SceneObject? mediaDisplayPanel;
    public MeshRenderer? mettingMediaLarge;
    public SceneObject? mediaVideoDisplay;
    public RawImage? mediaImageDisplay;
    public SceneObject? l_MettingMediaVideo;
    public SceneObject? l_MettingMediaPic;
    public Texture? videoTex;
    public Label? currentMediaPageInfo;
    public Texture? defaultScreen;
    public List<SceneObject> cameraPosSelect = new();
    public List<SceneObject> l_MettingCams = new();

    /// <summary>Host name of the media service whose "https:/host" addresses lost a slash.</summary>
    public string mediaServiceHost = string.Empty;

    public int currentSelectMediaIndex;
    /// <summary>
    /// Zero-based index into the shown item's Files; ShowPageText adds one for the reader.
    /// </summary>
    public int currentMediaPage;

    /// <summary>
    /// Address of the picture requested last, null when none is awaited; PictureArrived compares
    /// against it to reject late downloads.
    /// </summary>
    private string? wantedPicture;
    private Texture? shownPicture;
    private bool playersWatched;
    /// <summary>
    /// Sent actions awaiting their reply, oldest first. The fields follow the order of the reply,
    /// so SendAction's value stands in ActionId and its kind in State.
    /// </summary>
    private readonly Queue<(string MediaId, int ActionId, int State)> ownActions = new();

    public static MeshRenderer? SmallMettingScreen { get; set; }

    public string CurrentSelectedMediaId => currentSelectedMediaId;

    /// <summary>The picture on screen now, none while a video or the default shows.</summary>
    public Texture? ShownPicture => shownPicture;

    /// <summary>
    /// Rebuilds every row from CurrentMediaList. The two headers are children of the same parent as
    /// the rows, so their places decide the index arithmetic in UpdateMediaSelection; change both
    /// together.
    /// </summary>
    public void UpdateMediaList()
    {
        if (mediaList is null || mediaSelectButton is null)
            return;
        // Counts down because each immediate removal shifts the children after it. The removal has
        // to be immediate, as UpdateMediaSelection finds the new rows by child index further down.
        for (int i = mediaList.ChildCount - 1; i >= 0; i--)
            DestroyImmediate(mediaList.GetChild(i).SceneObject);
        var list = CurrentMediaList;
        Log.Info("UpdateMediaList : " + list.Count + "   staticMediaCount : " + StaticMediaCount);
        for (int i = 0; i < list.Count; i++)
        {
            if (i == 0)
                AddHeader(NormalHeader);
            // With no static items both headers stand before the first row; with static items
            // alone this one is not added.
            if (i == StaticMediaCount)
                AddHeader(PartyHeader);
            var row = Instantiate(mediaSelectButton, mediaList);
            row.SetActive(true);
            SetCaption(row, list[i].Name, Alignment.MiddleCenter);
            // The click handler needs its own copy: a for loop has a single i, which would be
            // list.Count by the time a row is clicked.
            int index = i;
            if (row.GetComponent<Button>() is { } button)
            {
                button.OnClick.AddListener(() => MediaRowClicked(index));
            }
        }

        // Both calls come after the loop, since the highlight is set on rows that must already
        // exist.
        UpdateMediaSelection();
        ApplyPendingState();
    }

    /// <summary>
    /// Clones the row button and disables it, so a header looks like a row but takes no clicks. The
    /// caller has already checked mediaSelectButton for null.
    /// </summary>
    private void AddHeader(string text)
    {
        var header = Instantiate(mediaSelectButton!, mediaList);
        header.SetActive(true);
        SetCaption(header, text, Alignment.MiddleLeft);
        if (header.GetComponent<Button>() is { } button)
            button.Interactable = false;
    }

    private static void SetCaption(SceneObject row, string text, Alignment alignment)
    {
        if (row.GetComponentInChildren<Label>(includeInactive: true) is not { } label)
            return;
        label.Text = text;
        label.Alignment = alignment;
    }

    public void UpdateMediaSelection()
    {
        if (mediaList is null)
            return;
        for (int i = 0; i < CurrentMediaList.Count; i++)
        {
            // Skips the headers: one before the normal items, two before the party ones. With
            // StaticMediaCount 3, item 2 is child 3 and item 3 is child 5, because child 4 is the
            // second header.
            int child = i >= StaticMediaCount ? i + 2 : i + 1;
            if (child >= mediaList.ChildCount || mediaList.GetChild(child).SceneObject.GetComponent<Image>() is not { } image)
                continue;
            bool selected = i == currentSelectMediaIndex;
            image.FillCenter = selected;
            image.Color = selected ? SelectedColor : Color.White;
        }
    }

    /// <summary>The item confirmed and shown, none when nothing is.</summary>
    private MeetingMediaInfo? ShownItem => CurrentMediaList.FirstOrDefault(m => m.Id == currentSelectedMediaId && currentSelectedMediaId.Length > 0);

    /// <summary>
    /// Makes the highlighted row the shown item, starting at its first page. The host applies the
    /// action here directly, because the server's reply to it will be dropped by IsOwnEcho.
    /// </summary>
    public void ConfrimMidiaSelect()
    {
        var list = CurrentMediaList;
        // The index can be stale after the list was replaced by a shorter one, so it is checked
        // against the current list.
        if (currentSelectMediaIndex < 0 || currentSelectMediaIndex >= list.Count)
            return;
        var item = list[currentSelectMediaIndex];
        currentMediaPage = 0;
        currentSelectedMediaId = item.Id;
        SendAction(0, item.Id, 0);
        HandleMediaOperation(item.Id, 0, 0);
        ShowPageText(item);
    }

    public void NextMediaPage() => TurnPage(+1);

    public void LastMediaPage() => TurnPage(-1);

    /// <summary>
    /// Moves one page within the shown item and sends just the moves that succeed. With 3 files, a
    /// step from page 2 gives 3, which is refused: the page stays 2, a message appears and nothing
    /// goes to the server.
    /// </summary>
    private void TurnPage(int step)
    {
        if (ShownItem is not { } item)
            return;
        int page = currentMediaPage + step;
        if (page >= item.Files.Count)
        {
            MessageShow.ShowText("已经是最后一页", MessageIcon.Info);
            // Max keeps the page at 0 for an item without files, where Count - 1 would be -1.
            currentMediaPage = Math.Max(0, item.Files.Count - 1);
        }
        else if (page < 0)
        {
            MessageShow.ShowText("已经是第一页", MessageIcon.Info);
            currentMediaPage = 0;
        }
        else
        {
            currentMediaPage = page;
            SendAction(0, currentSelectedMediaId, page);
            HandleMediaOperation(currentSelectedMediaId, page, 0);
        }

        ShowPageText(item);
    }

    private void ShowPageText(MeetingMediaInfo item)
    {
        if (currentMediaPageInfo is not null)
            currentMediaPageInfo.Text = string.Format("{0}/{1}", currentMediaPage + 1, item.Files.Count);
    }

    public void PauseAndPlayMedia()
    {
        if (ShownItem is null || !mediaVideo.IsAlive())
            return;
        // Kind -4 pauses and -3 plays; the choice is the opposite of what the player does now.
        int kind = mediaVideo!.IsPlaying ? -4 : -3;
        // The cast drops the fraction, as the action carries whole seconds: at 12.7 the player is
        // moved back to 12 and 12 is sent.
        int seconds = (int)mediaVideo.Time;
        // both pause and play stand on the whole second sent, so every screen starts from the same frame;
        // a player already there is not restarted, which would hold its start by a seek
        if (Math.Abs(mediaVideo.Time - seconds) > 1e-3)
            mediaVideo.Seek(seconds);
        SendAction(kind, currentSelectedMediaId, seconds);
        // The local call carries the kind in actionId and leaves state at 0, so
        // HandleMediaOperation passes received as false to ApplyPlay.
        HandleMediaOperation(currentSelectedMediaId, kind, 0);
    }

    /// <summary>Sends an action of the host and remembers it, so the server's reply to it is not applied again.</summary>
    private void SendAction(int kind, string mediaId, int value)
    {
        // An action that MediaOperate did not accept gets no entry, since no reply would take it
        // out again. Kind 1 is left out because IsOwnEcho drops that state for a host without
        // looking in the queue.
        if (GameNet.MediaOperate(kind, mediaId, value) && kind != 1)
            ownActions.Enqueue((mediaId, value, kind));
    }

    /// <summary>
    /// True for the server's reply to this host's own action (matched in sending order); it is dropped, as
    /// the host applied the action when it sent it. A host never applies a newcomer's state either.
    /// </summary>
    public bool IsOwnEcho(string mediaId, int actionId, int state)
    {
        if (!IsMettingHost)
            return false;
        if (state == 1)
            return true;
        // Checked before anything is dequeued, so a foreign message leaves the queue whole and the
        // loop below is sure to find its match. With A, B, C queued, a reply to B removes A and B
        // and leaves C.
        if (!ownActions.Contains((mediaId, actionId, state)))
            return false;
        // replies come in sending order: earlier ones not seen were lost with their connection
        while (ownActions.Dequeue() != (mediaId, actionId, state))
        {
        }

        return true;
    }

    /// <summary>
    /// Applies one action, local or received. Negative codes are commands: -2 group photo, -1 end
    /// of meeting, -3 play, -4 pause; otherwise actionId is a page of the item. Nothing is applied
    /// until RoomEntered has set IsUserInMetting.
    /// </summary>
    public void HandleMediaOperation(string mediaId, int actionId, int state)
    {
        if (!IsUserInMetting)
            return;
        Log.Info("HandleMediaOperation : " + mediaId + "   " + actionId + "   " + state);
        if (actionId == -2)
        {
            MessageShow.ShowText("管理员开启了合照", MessageIcon.Info);
            PicPosManager.instance?.SetAllPlayers();
            largeScene?.Transform.Parent?.SceneObject.SetActive(false);
            return;
        }

        if (actionId == -1)
        {
            MessageShow.ShowText("当前会议已结束", MessageIcon.Info);
            MettingListPanel.instance?.ExitMettingOnEnd();
            return;
        }

        // A received play has -3 in state and the seconds in actionId, a local one has -3 in
        // actionId. This and the pause case must stand before the page lookup, or second 12 would
        // be read as page 12.
        if (actionId == -3 || state == -3)
        {
            Log.Info("播放课件 : 时间：" + state);
            ApplyPlay(play: true, actionId, received: state == -3);
            return;
        }

        if (actionId == -4 || state == -4)
        {
            Log.Info("暂停课件 : 时间：" + state);
            ApplyPlay(play: false, actionId, received: state == -4);
            return;
        }

        // Walks a copy, so a call in the loop that changes the list cannot break the enumeration.
        foreach (var item in CurrentMediaList.ToArray())
        {
            if (item.Id != mediaId)
                continue;
            // The page may come from another client, so it is checked against this client's own
            // file list; a page outside it is logged and the display stays as it was.
            if (actionId < 0 || actionId >= item.Files.Count)
            {
                Log.Info("无法加载课件媒体 ： file " + actionId + " of " + item.Files.Count);
                continue;
            }

            string address = RepairSlash(item.Files[actionId], mediaServiceHost);
            SetMediaDisplay(address, item.Type == 1, 0);
            if (item.Type == 1)
                PictureSelected(item.Id);
            else
                VideoSelected(item.Id);
            Log.Info("课件 : " + item.Id + "   " + item.Name + "   " + item.Type + "   " + address);
        }
    }

    /// <summary>"https:/host..." (one slash before the media host's first label) becomes "https://host...".</summary>
    public static string RepairSlash(string address, string mediaHost)
    {
        // The host's first label is enough to find the broken start. An empty label is refused,
        // because the search would then match well-formed addresses too.
        string label = mediaHost.Split('.')[0];
        if (label.Length == 0)
            return address;
        string broken = "https:/" + label;
        int at = address.IndexOf(broken, StringComparison.OrdinalIgnoreCase);
        // "https:/" has 7 characters, so the missing slash goes in 7 after the match, just before
        // the label. An address with both slashes does not contain the broken form and comes back
        // unchanged.
        return at < 0 ? address : address.Insert(at + "https:/".Length, "/");
    }

    /// <summary>
    /// Switches the panel and the list marks between picture and video, then starts loading. time
    /// is the start position in a video and is not used for a picture.
    /// </summary>
    public void SetMediaDisplay(string mediaUrl, bool isImage, int time)
    {
        if (loadingText is not null)
            loadingText.Text = LoadingMediaText;
        if (isImage)
        {
            StopAndClose(mediaVideo);
            l_MettingMediaPic?.SetActive(true);
            l_MettingMediaVideo?.SetActive(false);
            mediaImageDisplay?.SceneObject.SetActive(true);
            mediaVideoDisplay?.SetActive(false);
            // Set before the request, so that a picture delivered during the load call already
            // matches.
            wantedPicture = mediaUrl;
            // Removing before adding keeps a single subscription when several pages are requested
            // before one arrives.
            GameNet.OnMediaImageLoadedFrom -= PictureArrived;
            GameNet.OnMediaImageLoadedFrom += PictureArrived;
            GameNet.LoadMeidaTexture(mediaUrl);
            return;
        }

        // A picture still on its way must not cover the video.
        wantedPicture = null;
        l_MettingMediaPic?.SetActive(false);
        l_MettingMediaVideo?.SetActive(true);
        mediaImageDisplay?.SceneObject.SetActive(false);
        mediaVideoDisplay?.SetActive(true);
        // The previous video is closed before the address check, so a refused address does not
        // leave the old item playing under the new one's name.
        StopAndClose(mediaVideo);
        if (!mediaVideo.IsAlive())
            return;
        if (!Platform.Device.WebAddress.TryParseOpenable(mediaUrl, out _))
        {
            Log.Warning("课件视频地址不是 http 或 https，未打开");
            return;
        }

        // The target texture is handed over before Open, so it is in place when the first frames
        // come.
        if (videoTex is not null)
            mediaVideo!.Texture = videoTex;
        mediaVideo!.Open(mediaUrl, autoPlay: true);
        mediaVideo.Seek(time);
    }

    /// <summary>A downloaded picture with its address: only the latest picture request is shown.</summary>
    public void PictureArrived(string url, Texture picture)
    {
        // When page 2 and then page 3 are requested, a late page 2 fails this test and is ignored.
        // After a switch to video the field is null and no address matches.
        if (url != wantedPicture)
            return;
        wantedPicture = null;
        MediaImageLoaded(picture);
    }

    public void MediaImageLoaded(Texture picture)
    {
        if (loadingText is not null)
            loadingText.Text = string.Empty;
        // The wait is over; the next picture request in SetMediaDisplay subscribes again.
        GameNet.OnMediaImageLoadedFrom -= PictureArrived;
        var size = FitPicture(picture.Width, picture.Height);
        if (mediaImageDisplay is not null)
        {
            mediaImageDisplay.Texture = picture;
            mediaImageDisplay.RectTransform.SizeDelta = size;
        }

        // The screens get the new texture before shownPicture changes, so the old page is let go
        // once nothing here displays it.
        ShowOnScreens(picture);
        // the page it replaces is no longer held by anything of ours
        shownPicture = picture;
    }

    /// <summary>The picture's size on the 1366 × 768 view, one scale for both sides so it fits whole.</summary>
    public static Vector2 FitPicture(int width, int height)
    {
        // Guards the divisions below against a zero side.
        if (width <= 0 || height <= 0)
            return Vector2.Zero;
        // The smaller ratio wins. For 800 × 600 the ratios are 1.7075 and 1.28, so the picture
        // becomes 1024 × 768; small pictures are enlarged as well.
        float s = MathF.Min(PictureWidth / width, PictureHeight / height);
        return new Vector2(s * width, s * height);
    }

    public void ClearMediaImage()
    {
        // Forgetting the request keeps a download still under way from replacing the default
        // screen when it arrives.
        wantedPicture = null;
        shownPicture = null;
        if (mediaImageDisplay is not null)
            mediaImageDisplay.Texture = defaultScreen;
        ShowOnScreens(defaultScreen);
    }

    private void ShowOnScreens(Texture? picture)
    {
        if (mettingMediaLarge?.Material is { } large)
            large.MainTexture = picture;
        // The small screen is held in a static property and can outlive its scene, hence the check
        // for a destroyed object.
        if (SmallMettingScreen is { IsDestroyed: false } screen)
        {
            // the screen shows the shared player's frames while it has one, else this picture
            if (screen.GetComponent<VideoSurface>() is { } surface)
                surface.DefaultTexture = picture;
            if (screen.Material is { } small)
                small.MainTexture = picture;
        }
    }

    public void HostSyncMedia()
    {
        if (!IsMettingHost)
            return;
        // A failed sync is logged and goes no further, so it cannot interrupt the caller.
        try
        {
            SyncStateToNewUser();
        }
        catch (Exception e)
        {
            Log.Info("未同步课件 " + e.Message);
        }
    }

    /// <summary>
    /// Sends the host's present state as kind 1: the whole second when a video is showing, else the
    /// zero-based page. Receivers have to tell the two apart by the item's type.
    /// </summary>
    public void SyncStateToNewUser()
    {
        if (!IsMettingHost)
            return;
        Log.Info("SyncStateToNewUser (Host)");
        bool video = mediaVideoDisplay?.ActiveSelf == true && mediaVideo.IsAlive();
        int value = video ? (int)mediaVideo!.Time : currentMediaPage;
        SendAction(1, currentSelectedMediaId, value);
        // A newcomer's video starts playing: a paused host says so at once.
        if (video && !mediaVideo!.IsPlaying)
            SendAction(-4, currentSelectedMediaId, value);
    }

    /// <summary>
    /// Moves the marks for any index, so -1 switches them all off; the stream changes just when the
    /// index has an address.
    /// </summary>
    public void ChangeCameraPos(int index)
    {
        for (int i = 0; i < cameraPosSelect.Count; i++)
        {
            bool on = i == index;
            cameraPosSelect[i].SetActive(on);
            // The list marks may be fewer than the camera marks, so they have their own bound.
            if (i < l_MettingCams.Count)
                l_MettingCams[i].SetActive(on);
        }

        if (index < 0 || index >= cameraPosUrls.Count || !mettingVideo.IsAlive())
            return;
        if (!Platform.Device.WebAddress.TryParseOpenable(cameraPosUrls[index], out _))
        {
            Log.Warning("直播地址不是 http 或 https，未打开");
            return;
        }

        // Set after the address is accepted, because the text is cleared by the Started event,
        // which a refused address would not bring.
        if (loadingText is not null)
            loadingText.Text = LoadingMediaText;
        mettingVideo!.Open(cameraPosUrls[index], autoPlay: true);
    }

    /// <summary>
    /// Serves both players. Preparing and starting matter for the courseware player alone, while a
    /// start of either one clears the loading text.
    /// </summary>
    public void VideoHandleEvent(VideoPlayer player, VideoEventKind kind, VideoErrorCode code)
    {
        if (kind == VideoEventKind.Prepared && player == mediaVideo)
            AimAtHostOnPrepared(player);
        if (kind == VideoEventKind.Started && player == mediaVideo)
            OwnVideoStarted();
        if (kind == VideoEventKind.Started && loadingText is not null)
            loadingText.Text = string.Empty;
        else if (kind == VideoEventKind.Error)
            Log.Error("Error: " + code);
    }

    public void OpenMediaDisplayPanel() => mediaDisplayPanel?.SetActive(true);

    /// <summary>Subscribes the players' events once, however often it is called.</summary>
    private void WatchPlayers()
    {
        if (playersWatched)
            return;
        // Set whether or not the players are present, so the first call has to come when both
        // exist.
        playersWatched = true;
        if (mediaVideo.IsAlive())
            mediaVideo!.Notified += VideoHandleEvent;
        if (mettingVideo.IsAlive())
            mettingVideo!.Notified += VideoHandleEvent;
    }

    /// <summary>At room entry and leave: nothing of the last meeting's courseware is left.</summary>
    private void ForgetCourseware()
    {
        CurrentMediaList = new();
        StaticMediaCount = 0;
        // Replies from the last meeting are no longer awaited; a leftover entry could match an
        // equal action in the next one and swallow it.
        ownActions.Clear();
        wantedPicture = null;
        MeetingMembers.Clear();
        ForgetSync();
    }
}
