/*
 * Builds protobuf requests and writes them to the server as framed envelopes. A public method
 * fills the message, SendOnRoute registers its secret fields and picks the token, and Send checks
 * the connection, packs, logs and starts the write. Send does not wait for the write: it returns a
 * handle, and CompleteSend later runs the callback or reports the failure. A reply never comes
 * back through the return value; it arrives as a published record, which the overloads with a
 * handler subscribe to before they send. A null handle means that nothing was sent.
 */
using System.Numerics;
using Google.Protobuf;
using NetAPI.Framing;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;

namespace NetAPI;

// Typed requests: one function per route, all sent through Send<T>.
public partial class ZORVNetAPI
{
    /// <summary>
    /// Goes into the envelope of every request, with or without a body, through both packing
    /// overloads in Send.
    /// </summary>
    private const string Version = "1.0.0";

    /// <summary>
    /// Writes no method line to the log, unlike most requests here; the send itself is still logged
    /// by Send.
    /// </summary>
    public SendHandle? SendHeartBeat(string uid, SendedCallback? sendedCallback = null)
    {
        // The time comes from Clock, not from the system clock directly, so replacing Clock
        // changes it. DateTime on a DateTimeOffset drops the offset and has Kind Unspecified, so
        // DateTimeToUnixTimeStamp can't tell from the value that it is local time. Change the two
        // together.
        var request = new zorv.tund.com.protocol.HeartBeat
        {
            Uid = uid,
            Time = (int)DateTimeToUnixTimeStamp(Clock.GetLocalNow().DateTime),
        };
        return SendOnRoute(request, RouteType.HeartBeat, sendedCallback);
    }

    /// <summary>
    /// Sends NullRequest, which Send recognises and packs as an envelope without a message.
    /// </summary>
    public SendHandle? SendGetSystemInfoRequest(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetSystemInfoRequest]获取系统信息（时间）");
        return SendOnRoute(NullRequest.Instance, RouteType.GetSystemInfo, sendedCallback);
    }

    /// <summary>
    /// The handler is matched by record type, not by request: the next SystemInfo that is published
    /// satisfies it, whichever request caused it. Two overlapping calls are therefore not told
    /// apart.
    /// </summary>
    public SendHandle? SendGetSystemInfoRequest(Action<NetMessage.SystemInfo> handler, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetSystemInfoRequest]获取系统信息（时间）");
        return SendWithReplyHandler(handler, () => SendOnRoute(NullRequest.Instance, RouteType.GetSystemInfo, sendedCallback));
    }

    /// <summary>
    /// Called with a pose and, like the heartbeat, adds no method line to the log. The two map ids
    /// are neighbouring ints with the old one first, so swapped arguments would compile.
    /// </summary>
    public SendHandle? SendSprite(string PlayerID, int oldMapid, int currentMapid, int aciton, float playerForward, Quaternion playerRotation,
        Vector3 playerPosition, SendedCallback? sendedCallback = null)
    {
        var request = new SpriteLocReq
        {
            Uid = PlayerID,
            OldMapid = oldMapid,
            CurrentMapid = currentMapid,
            Action = aciton,
            Forward = playerForward,
        };
        // The schema has plain lists here, so position carries the meaning: X, Y, Z is the order
        // in which row 1001 reads them back.
        request.Vec3.Add([playerPosition.X, playerPosition.Y, playerPosition.Z]);
        // W goes last, to match the Quaternion constructor in the route table. The identity
        // rotation is sent as 0, 0, 0, 1.
        request.Quaternion.Add([playerRotation.X, playerRotation.Y, playerRotation.Z, playerRotation.W]);
        return SendOnRoute(request, RouteType.SendSprite, sendedCallback, isSprite: true);
    }

    /// <summary>
    /// Takes the same record type that row 1001 publishes, and hands the old map id over before the
    /// current one, as the other overload expects.
    /// </summary>
    public SendHandle? SendSprite(Sprite.Instance record, SendedCallback? sendedCallback = null) =>
        SendSprite(record.playerID, record.oldMapID, record.currentMapID, record.aciton, record.playerForward, record.playerRotation,
            record.playerPosition, sendedCallback);

    public SendHandle? SendVerifyCodeRequest(string phone, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendVerifyCodeRequest]手机验证码获取");
        return SendOnRoute(new VerifyCodeReq { Phone = phone }, RouteType.GetVerifyCode, sendedCallback);
    }

    /// <summary>
    /// The handler waits for the reply record, while sendedCallback only says that the frame was
    /// written; either can be used without relying on the other.
    /// </summary>
    public SendHandle? SendVerifyCodeRequest(string phone, Action<Login.CodeReceive> handler, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendVerifyCodeRequest]手机验证码获取");
        // Built before SendWithReplyHandler subscribes. A null phone makes the protobuf setter
        // throw ArgumentNullException, and here that reaches the caller while there is no
        // subscription yet to leave behind. Such a throw is also outside the catch in Send, so it
        // is not turned into ThrowError.
        var request = new VerifyCodeReq { Phone = phone };
        return SendWithReplyHandler(handler, () => SendOnRoute(request, RouteType.GetVerifyCode, sendedCallback));
    }

    public SendHandle? SendLoginRequest(string phone, string verifyCode, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendLoginRequest]手机登录");
        return SendOnRoute(new LoginByPhoneReq { Phone = phone, Code = verifyCode }, RouteType.LoginByPhone, sendedCallback);
    }

    /// <summary>
    /// By the time the handler gets its record, Token already holds the new value, because row 2001
    /// adopts it before publishing. The handler can send requests that need the token at once.
    /// </summary>
    public SendHandle? SendLoginRequest(string phone, string verifyCode, Action<Login.LoginByPhone> handler, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendLoginRequest]手机登录");
        // Created outside the lambda for the same reason as in SendVerifyCodeRequest: a null
        // argument fails before anything is subscribed.
        var request = new LoginByPhoneReq { Phone = phone, Code = verifyCode };
        return SendWithReplyHandler(handler, () => SendOnRoute(request, RouteType.LoginByPhone, sendedCallback));
    }

    public SendHandle? SendGetUserInfoRequest(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetUserInfoRequest]获取用户信息请求");
        return SendOnRoute(NullRequest.Instance, RouteType.GetUserInfo, sendedCallback);
    }

    /// <summary>
    /// The reply is published as a GetUserInfo record with its two star fields empty; see UserInfo
    /// in the route table.
    /// </summary>
    public SendHandle? SendUpdateUserInfoRequest(int fid, string NickName, int Gender, string Name, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendUpdateUserInfoRequest]更新用户信息请求");
        var request = new UpdateUserInfoReq { Fid = fid, Gender = Gender, Name = Name, NickName = NickName };
        return SendOnRoute(request, RouteType.UpdateUserInfo, sendedCallback);
    }

    /// <summary>
    /// Three strings in the order mobile, name, identity number, so a mix-up would compile; the
    /// initialiser below assigns them by name.
    /// </summary>
    public SendHandle? SendIDVerifyRequest(string mobile, string name, string idCard, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendIDVerifyRequest]发送信息进行实名认证");
        var request = new UserIDVerifyReq { Name = name, Mobile = mobile, IdCard = idCard };
        return SendOnRoute(request, RouteType.GetIDVerifyWeb, sendedCallback);
    }

    /// <summary>
    /// The request has no body. The new token takes effect only after the RefreshToken record has
    /// been published, so requests sent until then still carry the former one.
    /// </summary>
    public SendHandle? SendRefreshTokenRequest(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendRefreshTokenRequest]刷新Token请求");
        return SendOnRoute(NullRequest.Instance, RouteType.RefreshToken, sendedCallback);
    }

    public SendHandle? SendUniTrustRequest(string UID, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendUniTrustRequest]发送用户上链请求");
        return SendOnRoute(new UniTrustReq { Id = UID }, RouteType.UniTrustReq, sendedCallback);
    }

    public SendHandle? SendGetOnlineUser(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetOnlineUser]获取在线玩家清单");
        return SendOnRoute(NullRequest.Instance, RouteType.GetOnlineUser, sendedCallback);
    }

    /// <summary>
    /// Position and rotation use the same element order as SendSprite, and row 2998 reads them back
    /// in that order. The message sets no user id.
    /// </summary>
    public SendHandle? SendUserJoinInfo(int MapId, Quaternion quaternion, Vector3 vector3, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendUserJoinInfo]通知服务器加入房间(连接Sprite)");
        var request = new UserLoginReq { MapId = MapId };
        request.Vec3.Add([vector3.X, vector3.Y, vector3.Z]);
        request.Quaternion.Add([quaternion.X, quaternion.Y, quaternion.Z, quaternion.W]);
        return SendOnRoute(request, RouteType.UserJoin, sendedCallback);
    }

    public SendHandle? SendUserExitInfo(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendUserExitInfo]通知服务器退出房间(断开Sprite)");
        return SendOnRoute(NullRequest.Instance, RouteType.UserExit, sendedCallback);
    }

    public SendHandle? SendTeamCreateReq(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendTeamCreateReq]发送队伍创建请求");
        return SendOnRoute(NullRequest.Instance, RouteType.TeamCreate, sendedCallback);
    }

    public SendHandle? SendGetTeamInfo(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetTeamInfo]获取队伍信息");
        return SendOnRoute(NullRequest.Instance, RouteType.GetTeamInfo, sendedCallback);
    }

    public SendHandle? SendTeamJoinReq(int teamCode, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendTeamJoinReq]发送加入队伍请求");
        return SendOnRoute(new TeamJoinReq { TeamCode = teamCode }, RouteType.TeamJoin, sendedCallback);
    }

    /// <summary>The team code is not sent: the schema has no request message for this route.</summary>
    public SendHandle? SendTeamLeaveReq(int teamCode, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendTeamLeaveReq]发送退出队伍请求");
        return SendOnRoute(NullRequest.Instance, RouteType.TeamLeave, sendedCallback);
    }

    public SendHandle? SendMediaRequest(int Fid, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMediaRequest]发送获取媒体文件URL请求");
        return SendOnRoute(new MediaReq { Fid = Fid }, RouteType.MediaReq, sendedCallback);
    }

    public SendHandle? SendTencentSigRequest(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendTencentSigRequest]获取音视频房间用户签名");
        return SendOnRoute(NullRequest.Instance, RouteType.TencentSigReq, sendedCallback);
    }

    public SendHandle? SendMeetingListRequest(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingListRequest]获取用户的会议列表");
        return SendOnRoute(NullRequest.Instance, RouteType.MeetingReq, sendedCallback);
    }

    /// <summary>
    /// A lambda selects the overload by its parameter count: list =&gt; ... is taken as the reply
    /// handler, () =&gt; ... as the callback for the finished write.
    /// </summary>
    public SendHandle? SendMeetingListRequest(Action<Meeting.MeetingList> handler, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingListRequest]获取用户的会议列表");
        return SendWithReplyHandler(handler, () => SendOnRoute(NullRequest.Instance, RouteType.MeetingReq, sendedCallback));
    }

    /// <summary>
    /// The code comes before the meeting id, and both are strings, so the compiler does not notice
    /// a swap.
    /// </summary>
    public SendHandle? SendMeetingJoinRequest(string code, string meetingId, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingJoinRequest]发送进入会议通知");
        return SendOnRoute(new MeetingJoinReq { MeetingId = meetingId, Code = code }, RouteType.MeetingJoinReq, sendedCallback);
    }

    public SendHandle? SendMeetingExitRequest(string meetingId, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingExitRequest]发送退出会议通知");
        return SendOnRoute(new MeetingExitReq { MeetingId = meetingId }, RouteType.MeetingExitReq, sendedCallback);
    }

    public SendHandle? SendMeetingUserListRequest(string meetingId, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingUserListRequest]查询会议的用户列表");
        return SendOnRoute(new MeetingUsersReq { MeetingId = meetingId }, RouteType.MeetingUserReq, sendedCallback);
    }

    public SendHandle? SendGetMeetingMediaListRequest(string meetingId, int type, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetMeetingMediaListRequest]获取课件列表");
        return SendOnRoute(new MeetingMediasReq { MeetingId = meetingId, Type = type }, RouteType.MeetingMediaListReq, sendedCallback);
    }

    public SendHandle? SendMeetingMediaActionRequest(string meetingId, int actionId, string mediaId, int state, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingMediaActionRequest]管理员操作课件");
        var request = new MeetingMediaActionReq { MeetingId = meetingId, ActionId = actionId, MediaId = mediaId, State = state };
        return SendOnRoute(request, RouteType.MeetingMediaActionReq, sendedCallback);
    }

    public SendHandle? SendMeetingMediaStateRequest(string MeetingId, string MediaId, int State, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingMediaStateRequest]获取课件当前状态");
        var request = new MeetingMediaStateReq { MeetingId = MeetingId, MediaId = MediaId, State = State };
        return SendOnRoute(request, RouteType.MeetingMediaStateReq, sendedCallback);
    }

    public SendHandle? SendMeetingUserMicActionRequest(string MeetingId, string Uid, bool Open, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendMeetingUserMicActionRequest]管理员操作用户麦克风");
        var request = new MeetingUserMicActionReq { MeetingId = MeetingId, Uid = Uid, Open = Open };
        return SendOnRoute(request, RouteType.MeetingUserMicActionReq, sendedCallback);
    }

    public SendHandle? SendGetUserQuestList(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetUserQuestList]获取任务清单");
        return SendOnRoute(NullRequest.Instance, RouteType.GetUserQuestState, sendedCallback);
    }

    public SendHandle? SendUserQuestComplete(string questId, int type, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendUserQuestComplete]发送任务完成请求");
        return SendOnRoute(new UserQuestCompleteReq { QuestId = questId, Typ = type }, RouteType.UserQuestComplete, sendedCallback);
    }

    public SendHandle? SendGetUserBagItemList(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetUserBagItemList]获取背包物品清单");
        return SendOnRoute(NullRequest.Instance, RouteType.GetUserBagItem, sendedCallback);
    }

    public SendHandle? SendUserItemAction(int itemID, int action, SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendUserItemAction]对背包物品进行操作");
        return SendOnRoute(new UserItemActionReq { Id = itemID, Action = action }, RouteType.UserItemAction, sendedCallback);
    }

    /// <summary>
    /// StreamServerOnline is a message of its own and not NullRequest, so Send packs it through the
    /// overload that takes a message, although no field is set.
    /// </summary>
    public SendHandle? SendStreamServerOnline(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendStreamServerOnline]通知推流服务器上线");
        return SendOnRoute(new StreamServerOnline(), RouteType.StreamServerOnline, sendedCallback);
    }

    public SendHandle? SendGetNotify(SendedCallback? sendedCallback = null)
    {
        NetLog("[Method-SendGetNotify]获取通知消息表");
        return SendOnRoute(NullRequest.Instance, RouteType.GetNotifyList, sendedCallback);
    }

    /// <summary>
    /// Subscribes <paramref name="handler"/> for one record, then sends. When nothing goes out the
    /// subscription is taken back, so it cannot fire later on a record that answers someone else.
    /// </summary>
    private SendHandle? SendWithReplyHandler<T>(Action<T> handler, Func<SendHandle?> send) where T : INetMessage
    {
        // Subscribing comes first because the receive chain runs on another task: a reply that
        // arrived between the send and a later subscription would be missed.
        var subscription = NetEventBus.Subscribe(handler, true);
        var handle = send();
        // Null covers both a missing or unconnected connection and an exception that Send has
        // already reported.
        if (handle == null)
        {
            NetEventBus.Unsubscribe<T>(subscription);
            return null;
        }

        // The write can still fail after a handle was returned, and then the subscription has to
        // go as well. OnlyOnFaulted leaves it in place after a successful write, where it waits
        // for the reply. TaskScheduler.Default keeps the clean-up off the caller's scheduler.
        handle.Completion.ContinueWith(_ => NetEventBus.Unsubscribe<T>(subscription), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return handle;
    }

    /// <summary>Sends with the token when the route table says the route's requests carry it, else with empty text.</summary>
    private SendHandle? SendOnRoute<T>(T request, RouteType route, SendedCallback? sendedCallback, bool isSprite = false) where T : IMessage
    {
        // Must precede Send, which logs the frame and the envelope.
        SecretFields.Register(request);
        // Token is read anew for each request, so a login or refresh affects the next send without
        // any further step. A route without a row is sent with empty text.
        return Send(request, route, sendedCallback, isSprite, CarriesToken(route) ? Token : string.Empty);
    }

    /// <summary>
    /// Frames and sends one request on the connection. Returns the send's handle, or null when nothing
    /// was sent. <paramref name="sendedCallback"/> runs once the frame has been written; a failed write
    /// is reported through <see cref="ThrowError"/> instead.
    /// </summary>
    public SendHandle? Send<T>(T request, RouteType route, SendedCallback? sendedCallback, bool isSprite, string? token) where T : IMessage
    {
        // The location slot is never opened: onlyAPI sends every request, isSprite or not, on the one connection.
        try
        {
            // Copied to a local so that the checks, the logged end point and the write all use the
            // same connection, even if the field changes meanwhile.
            var connection = tcpClientAPI;
            if (connection == null)
            {
                // This case and the next are only logged: neither ThrowError nor sendedCallback is
                // called, so the null result is all the caller gets.
                NetLog("在发送测试消息的过程发生了一个错误：TCP对象未实例化");
                return null;
            }

            // Only a first filter. The connection can still drop after it, and that failure then
            // shows up in the catch below or in CompleteSend.
            if (!connection.IsConnected)
            {
                NetLog("在发送测试消息的过程发生了一个错误：不可向未建立连接的对象发送数据");
                return null;
            }

            // Tested at run time because T only says IMessage. NullRequest stands for no body, so
            // it goes to the overload that takes no message.
            var envelope = request is NullRequest
                ? PackageTCPHeadProtocolMsg(token, Version)
                : PackageTCPHeadProtocolMsg(request, token, Version);
            // Token and version have to be in the envelope by now, since the frame is built from
            // it; later changes to the envelope would not be part of this step.
            var frame = AssembleNetPackage(envelope, route);
            // Has its own try so that a failure in logging is reported but the request still goes
            // out. Without it the outer catch would return null and the frame would not be sent.
            try
            {
                NetLog(new SendLog(connection.RemoteEndPoint, frame, envelope.Version, envelope.Token, envelope.Body.Length,
                    HasPersonalBody(route)));
            }
            catch (Exception ex)
            {
                ThrowError(ex);
            }

            // Starts the write without awaiting it, so errors that occur later are held in the
            // task and not thrown here.
            var written = connection.SendAsync(frame);
            // The callback travels as the state argument, which spares a closure. With
            // ExecuteSynchronously, a write that is already complete at this point runs
            // CompleteSend on the calling thread, so sendedCallback can run before Send has
            // returned the handle. Otherwise it runs where the write completes, so it should be
            // short.
            written.ContinueWith(CompleteSend, sendedCallback, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            return new SendHandle(written);
        }
        catch (Exception ex)
        {
            // Catches failures in packing and framing and those SendAsync throws directly. The
            // null result lets SendWithReplyHandler take its subscription back.
            ThrowError(ex);
            return null;
        }
    }

    /// <summary>
    /// Gets the finished write and, as state, the callback given to Send, which may be null.
    /// </summary>
    private void CompleteSend(Task send, object? state)
    {
        // True for a failed as well as a cancelled write; in both cases the callback is not run.
        if (!send.IsCompletedSuccessfully)
        {
            // A faulted task wraps its error in an AggregateException, and GetBaseException takes
            // out the inner one, so a SocketException is reported as itself. A cancelled task has
            // a null Exception, hence the substitute.
            ThrowError(send.Exception?.GetBaseException() ?? new OperationCanceledException("the send was cancelled"));
            return;
        }

        // The task returned by ContinueWith is not kept, so an exception from the callback would
        // go unnoticed without this try.
        try
        {
            ((SendedCallback?)state)?.Invoke();
        }
        catch (Exception ex)
        {
            // Logged and not passed to ThrowError, because the frame was written and the send did
            // not fail.
            LogExceptionOnFrameLoop(ex);
        }
    }
}
