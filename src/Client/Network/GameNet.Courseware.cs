using System.Collections;
using NetAPI.NetMessage;
using TeloVarin.Client.Metting;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Http;
using TeloVarin.Platform.Routines;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Network;

// The meetings' courseware: the list routine over the two list requests, the media action and the
// picture download.
public sealed partial class GameNet
{
    /// <summary>How long the list routine waits for each reply before it goes on with what it has.</summary>
    public const float MediaListPatience = 10f;

    /// <summary>Courseware pictures larger than this are refused.</summary>
    public const long MaxMediaPictureBytes = 32L * 1024 * 1024;

    public const string MediaLoadFailedText = "课件媒体加载失败";

    /// <summary>A list reply has arrived since the list routine last cleared the flag.</summary>
    public bool mediaReturned;

    public Meeting.MediaList mediaReturnList = new();

    private Routine? mediaListRoutine;

    /// <summary>Raised with each courseware picture downloaded and decoded.</summary>
    public static event Action<Texture>? OnMediaImageLoaded;

    /// <summary>The same, with the address asked for, so a later request's picture is told from an earlier one's.</summary>
    public static event Action<string, Texture>? OnMediaImageLoadedFrom;

    /// <summary>Starts the courseware-list routine; a running one is replaced (both would read the one reply flag).</summary>
    public static void GetMediaList(string mettingId)
    {
        var hub = instance;
        if (hub is null)
            return;
        if (hub.mediaListRoutine is not null)
            hub.StopRoutine(hub.mediaListRoutine);
        hub.mediaListRoutine = hub.StartRoutine(hub.GetMediaListStep(mettingId));
    }

    private IEnumerator GetMediaListStep(string mettingId)
    {
        Log.Info("正在获取课件列表   GetMediaListStep : " + mettingId);
        mediaReturned = false;
        var list = new List<MeetingMediaInfo>();
        netAPI.SendGetMeetingMediaListRequest(mettingId, 1);
        yield return WaitForMediaReply();
        var complete = mediaReturned;
        MettingManager.StaticMediaCount = mediaReturned ? mediaReturnList.mediaList.Count : 0;
        if (mediaReturned)
        {
            Log.Info("普通文件数量 : " + mediaReturnList.mediaList.Count);
            list.AddRange(mediaReturnList.mediaList);
            yield return WaitEndOfFrame.Instance;
            mediaReturned = false;
            netAPI.SendGetMeetingMediaListRequest(mettingId, 2);
            yield return WaitForMediaReply();
            complete = mediaReturned;
            if (mediaReturned)
            {
                Log.Info("党课文件数量 : " + mediaReturnList.mediaList.Count);
                list.AddRange(mediaReturnList.mediaList);
            }
        }

        if (!complete)
            Log.Warning("课件列表超时未返回，使用已收到的 " + list.Count + " 项");
        yield return WaitEndOfFrame.Instance;
        MettingManager.CurrentMediaList = list;
        MettingManager.instance?.UpdateMediaList();
        for (var i = 0; i < list.Count; i++)
            Log.Info(DescribeMedia(list, i));
        mediaListRoutine = null;
        yield return null;
    }

    private IEnumerator WaitForMediaReply()
    {
        var deadline = Engine.Time.Elapsed + MediaListPatience;
        while (!mediaReturned && Engine.Time.Elapsed < deadline)
            yield return WaitEndOfFrame.Instance;
    }

    /// <summary>A courseware action of the host, kept in step here; on the wire <c>State</c> is the kind and <c>ActionId</c> its value.</summary>
    private static void OnMediaAction(Meeting.MediaActionSync record)
    {
        Log.Info("Meeting.MediaActionSync : Mettingid : " + record.MeetingId + "   MediaId : " + record.MediaId + "   State : " + record.State + "   ActionId : " + record.ActionId);
        if (!MettingManager.IsUserInMetting)
            return;
        var current = MettingManager.CurrentMettingId;
        if (record.MeetingId != current)
        {
            Log.Info("当前：" + current + "    消息来源：" + record.MeetingId);
            return;
        }

        var controller = MettingManager.instance;
        if (controller is not null && controller.IsOwnEcho(record.MediaId, record.ActionId, record.State))
            return;
        if (record.State != 1)
        {
            controller?.HandleMediaOperation(record.MediaId, record.ActionId, record.State);
            return;
        }

        // The state sent to a newcomer: shown once, then only a report of the host's position.
        controller?.ApplyNewcomerState(record.MediaId, record.ActionId);
    }

    /// <summary>
    /// A courseware action. On the wire the two integers are exchanged: <c>action_id</c> carries
    /// <paramref name="state"/> and <c>state</c> carries <paramref name="actionId"/>; every receiver reads them so.
    /// </summary>
    public static bool MediaOperate(int actionId, string mediaId, int state)
    {
        var hub = instance;
        if (hub is null)
            return false;
        var meeting = MettingManager.CurrentMettingId;
        Log.Info("MediaOperate : " + meeting + "   " + actionId + "    " + mediaId + "   " + state);
        return hub.UserRequest(hub.netAPI.SendMeetingMediaActionRequest(meeting, state, mediaId, actionId));
    }

    /// <summary>
    /// Downloads a courseware picture (http or https, at most 32 MiB); a failure, a picture that does not
    /// decode included, toasts and raises nothing. Returns the request, none when it was refused at once.
    /// </summary>
    public static HttpRequest? LoadMeidaTexture(string url)
    {
        var hub = instance;
        if (hub is null)
            return null;
        if (!WebAddress.TryParseOpenable(url, out var address))
        {
            Log.Warning("LoadMeidaTexture: not an http or https address");
            MessageShow.ShowText(MediaLoadFailedText, MessageIcon.Error);
            return null;
        }

        var request = new HttpRequest(address!.AbsoluteUri) { MaxBodyBytes = MaxMediaPictureBytes };
        return hub.Context.HttpService.GetPicture(request, (texture, _) =>
        {
            if (texture is null)
            {
                MessageShow.ShowText(MediaLoadFailedText, MessageIcon.Error);
                return;
            }

            Log.Info("OnMediaImageLoaded");
            OnMediaImageLoaded?.Invoke(texture);
            OnMediaImageLoadedFrom?.Invoke(url, texture);
        });
    }
}
