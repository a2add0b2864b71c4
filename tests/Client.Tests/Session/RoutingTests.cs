/*
 * Checks what the client does with each kind of server record, and how it judges and reports
 * errors. Most tests set static or hub state, publish a record through the reflective Publish
 * helper and assert straight away, since the handlers run inside that call. Tests that need frame
 * work, such as the heartbeat countdown or an error passed to ThrowError, also step the stage. No
 * server is connected, which the request wrapper tests rely on. Constructor and Dispose reset the
 * meeting state shared through MettingManager.
 */
using System.Net.Sockets;
using System.Reflection;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using Button = TeloVarin.Platform.UI.Button;
using ErrMsg = zorv.tund.com.protocol.ErrMsg;
using MeetingMediaInfo = zorv.tund.com.protocol.MeetingMediaInfo;
using Label = TeloVarin.Platform.UI.Label;

namespace TeloVarin.Client.Tests.Session;

/// <summary>Records published on the bus reach the hub's table as the client would hand them over.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class RoutingTests : IDisposable
{
    private readonly SessionRig _rig = new(LoopbackServer.ClosedPort());

    public RoutingTests()
    {
        _rig.Stage.Step();
        // The three values fit together: the short id is the tail of the user id, and
        // name#shortId, here 张三#1234, is the form used for audio-room ids in the cases below.
        _rig.Hub.id = "user-0001-1234";
        _rig.Hub.shortId = "1234";
        _rig.Hub.playerName = "张三";
        MettingManager.IsUserInMetting = false;
        MettingManager.CurrentMettingId = string.Empty;
        MettingManager.MediaSynced = false;
        MettingManager.CanOpenMic = false;
        TeamPlay.IsPlayerInTeam = false;
    }

    public void Dispose()
    {
        MettingManager.IsUserInMetting = false;
        MettingManager.CurrentMettingId = string.Empty;
        MettingManager.CurrentMediaList = new();
        _rig.Dispose();
    }

    /// <summary>
    /// The records reach this helper typed as INetMessage, so a direct call would publish under the
    /// interface type. Closing the generic method over the runtime type delivers them under their
    /// own type. An exception in a handler arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Publish(INetMessage record) =>
        typeof(NetEventBus).GetMethod(nameof(NetEventBus.Publish))!.MakeGenericMethod(record.GetType()).Invoke(null, [record]);

    /// <summary>
    /// The two flags are the state before and after the record. They differ wherever the record
    /// should change something, so a handler that does nothing fails. The refused leave is the
    /// exception: true must stay true. A TeamCode of -1 means no team.
    /// </summary>
    public static TheoryData<string, INetMessage, bool, bool> TeamRecords => new()
    {
        { "created", new TeamCreate { TeamCode = 7, UserCount = 1 }, false, true },
        { "creation refused", new TeamCreate { TeamCode = -1 }, true, false },
        { "info of a team", new TeamInfo { TeamCode = 7, UserCount = 2 }, false, true },
        { "info of no team", new TeamInfo { TeamCode = -1 }, true, false },
        { "joined", new TeamJoin { TeamCode = 7, UserCount = 2 }, false, true },
        { "join refused", new TeamJoin { TeamCode = -1 }, true, false },
        { "left", new TeamLeave { Success = true }, true, false },
        { "leave refused", new TeamLeave { Success = false }, true, true },
    };

    [Theory]
    [MemberData(nameof(TeamRecords))]
    public void Team_records_set_whether_the_player_is_in_a_team(string _, INetMessage record, bool before, bool after)
    {
        TeamPlay.IsPlayerInTeam = before;
        Publish(record);
        Assert.Equal(after, TeamPlay.IsPlayerInTeam);
    }

    [Fact]
    public void A_heartbeat_reply_resets_the_watchdog_hides_the_indicator_and_opens_the_login_button()
    {
        var buttonObject = _rig.Stage.Create("LoginButton");
        var button = buttonObject.AddComponent<Button>();
        button.Interactable = false;
        var caption = _rig.Stage.Create("Text", buttonObject.Transform).AddComponent<Label>();
        caption.Text = "连接中…";
        var loginObject = _rig.Stage.Create("Login");
        // The panel is added while its object is inactive and gets its button before activation,
        // so its start-up code already finds the field filled.
        loginObject.SetActive(false);
        loginObject.AddComponent<LoginPanel>().loginButton = button;
        loginObject.SetActive(true);

        // One step takes the countdown low enough for the indicator to show. Without that, the
        // later check that it is hidden would prove nothing.
        _rig.Hub.hbCountDown = 3.02f;
        _rig.Stage.Step();
        Assert.True(_rig.Indicator.ActiveSelf);

        Publish(new HeartBeat());
        // No step lies between the record and these checks, so the reply must take effect at once
        // and not on the next frame.
        Assert.Equal(15f, _rig.Hub.hbCountDown);
        Assert.False(_rig.Indicator.ActiveSelf);
        Assert.True(button.Interactable);
        Assert.Equal("登 录", caption.Text);
    }

    [Fact]
    public void The_system_information_sets_the_server_time_as_local_time()
    {
        Publish(new global::NetAPI.NetMessage.SystemInfo { Time = 1_700_000_000 });
        // The record carries Unix seconds. The expected value is converted with the machine's own
        // time zone, so the test does not depend on where it runs.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).LocalDateTime, GameNet.ServerTime);
        // DateTime equality compares only the ticks and ignores the kind, so the kind needs its
        // own check.
        Assert.Equal(DateTimeKind.Local, GameNet.ServerTime.Kind);
    }

    [Fact]
    public void A_presence_join_counts_only_for_the_loaded_map()
    {
        SetMapId(2);
        Publish(new Sprite.Join { playerID = "other-map", playerLocation = 3 });
        Publish(new Sprite.Join { playerID = "same-map", playerLocation = 2 });
        // Joins are recognised by their log line, whose text says that someone has joined the
        // room. Of the two records only the one for map 2 may leave such a line.
        var joined = _rig.Stage.Logs.Where(l => l.Text.Contains("已加入房间")).Select(l => l.Text).ToArray();
        Assert.StartsWith("same-map 已加入房间", Assert.Single(joined));
    }

    [Fact]
    public void The_audio_room_signature_is_stored_before_its_event()
    {
        var seen = new List<string>();
        // The handler reads the stored signature at the moment of the event. If the event came
        // before the store, the list would hold the previous value instead of sig-1.
        Action handler = () => seen.Add(MettingManager.UserSig);
        GameNet.OnTencentSigReceived += handler;
        try
        {
            Publish(new Meeting.TencentSig { Sig = "sig-1" });
        }
        finally
        {
            GameNet.OnTencentSigReceived -= handler;
        }

        Assert.Equal(["sig-1"], seen);
    }

    /// <summary>
    /// The newcomer event needs only the current meeting. The local answer also needs the user's
    /// full id, or an empty uid together with the user's name. So an empty uid with 张三 in m1 is
    /// answered, while another uid with the same name is not.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> MeetingJoins => new()
    {
        // uid, name, meeting of the record; whether the local join answer and the newcomer event follow
        { "user-0001-1234", "someone", "m1", true, true },
        { "张三#1234", "someone", "m1", false, true }, // an audio-room id is not the user id
        { "", "张三", "m1", true, true },
        { "other-9999-1234", "张三", "m1", false, true },
        { "", "李四", "m2", false, false },
        { "user-0001-1234", "张三", "m2", false, false }, // not the meeting being joined
    };

    [Theory]
    [MemberData(nameof(MeetingJoins))]
    public void A_meeting_join_answers_the_local_user_only_by_the_exact_id_in_the_meeting_joined_and_tells_the_current_meeting(
        string uid, string name, string meeting, bool answered, bool newcomer)
    {
        MettingManager.IsUserInMetting = true;
        MettingManager.CurrentMettingId = "m1";
        var answers = 0;
        var newcomers = 0;
        Action onAnswer = () => answers++;
        Action onNewcomer = () => newcomers++;
        GameNet.OnJoinMettingReturn += onAnswer;
        GameNet.OnMettingUserJoined += onNewcomer;
        try
        {
            // Both counters are compared with exact numbers, so a record that raised the same
            // event twice would fail as well.
            Publish(new Meeting.Join { Uid = uid, Name = name, MeetingId = meeting });
        }
        finally
        {
            GameNet.OnJoinMettingReturn -= onAnswer;
            GameNet.OnMettingUserJoined -= onNewcomer;
        }

        Assert.Equal(answered ? 1 : 0, answers);
        Assert.Equal(newcomer ? 1 : 0, newcomers);
    }

    /// <summary>
    /// Both the full user id and the name#shortId form address the local user here. 王五#1234 shares
    /// only the short id, so comparing the ending alone would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("m1", "张三#1234", true)]
    [InlineData("m1", "user-0001-1234", true)]
    [InlineData("m1", "王五#1234", false)] // another member whose id ends alike
    [InlineData("m2", "张三#1234", false)] // the local user, but another meeting
    public void A_microphone_action_applies_only_to_the_local_user_in_the_current_meeting(string meeting, string uid, bool applies)
    {
        MettingManager.IsUserInMetting = true;
        MettingManager.CurrentMettingId = "m1";
        Publish(new Meeting.MicActionSync { MeetingId = meeting, Uid = uid, Open = true });
        // The constructor sets CanOpenMic to false, so false here means that the record changed
        // nothing.
        Assert.Equal(applies, MettingManager.CanOpenMic);
    }

    [Fact]
    public void A_newcomer_state_shows_the_hosts_page_once_and_a_page_outside_the_list_is_only_logged()
    {
        var controller = _rig.Stage.Add<MettingManager>();
        MettingManager.IsUserInMetting = true;
        MettingManager.CurrentMettingId = "m1";
        // The entry has two pages, so action id 5 lies outside it and action id 1 inside.
        var pages = new MeetingMediaInfo { Id = "a", Type = 1, Files = { "p0.png", "p1.png" } };
        MettingManager.CurrentMediaList = [pages];

        // A page that cannot be shown must leave MediaSynced false, because the next state for
        // this meeting still has to be applied. The log line asserted below says that the
        // courseware media cannot be loaded.
        Publish(new Meeting.MediaActionSync { MeetingId = "m1", MediaId = "a", State = 1, ActionId = 5 });
        Assert.False(MettingManager.MediaSynced);
        Assert.Single(_rig.Stage.Logs, l => l.Text.StartsWith("无法加载课件媒体 ： ", StringComparison.Ordinal));

        // The same valid page for another meeting comes first. If the meeting id were not
        // compared, MediaSynced would already turn true here.
        Publish(new Meeting.MediaActionSync { MeetingId = "m2", MediaId = "a", State = 1, ActionId = 1 });
        Assert.False(MettingManager.MediaSynced);
        Publish(new Meeting.MediaActionSync { MeetingId = "m1", MediaId = "a", State = 1, ActionId = 1 });
        Assert.True(MettingManager.MediaSynced);
        EngineObject.DestroyImmediate(controller.SceneObject);
    }

    [Fact]
    public void A_courseware_list_reply_is_kept_for_the_list_routine()
    {
        var reply = new Meeting.MediaList { mediaList = [new MeetingMediaInfo { Id = "a", Name = "第一课", Type = 1 }] };
        // Cleared first, so that a true afterwards can only come from this reply. The record
        // itself is handed on, which the check for the same instance below pins down.
        _rig.Hub.mediaReturned = false;
        Publish(reply);
        Assert.True(_rig.Hub.mediaReturned);
        Assert.Same(reply, _rig.Hub.mediaReturnList);
    }

    /// <summary>
    /// One text can match several rules. The first message names both a meeting and a code, and
    /// gives the code toast first and then the whole message. The second names an id number and a
    /// name but gives only the id toast. A text that matches no rule gives none.
    /// </summary>
    public static TheoryData<string, string[]> ErrorTexts => new()
    {
        { "服务器错误：会议不存在，验证码无效", ["无效验证码\n请检查输入", "服务器错误：会议不存在，验证码无效"] },
        { "证件号与姓名不符", ["证件号格式不正确"] },
        { "姓名太长", ["姓名格式错误"] },
        { "错误的队伍码", ["未找到队伍"] },
        { "something else", [] },
    };

    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void Error_text_rules_give_their_toasts_in_order(string message, string[] toasts) =>
        Assert.Equal(toasts, GameNet.ErrorTextRules(message).Select(t => t.Text));

    [Fact]
    public void The_meeting_and_code_rules_hide_the_busy_overlay_and_the_meeting_rule_the_meeting_error()
    {
        var rules = GameNet.ErrorTextRules("会议 验证码");
        Assert.All(rules, r => Assert.True(r.HidesBusy));
        // The code rule comes first and leaves the meeting error alone; the meeting rule comes
        // second and hides it.
        Assert.Equal([false, true], rules.Select(r => r.HidesMeetingError));
    }

    /// <summary>
    /// The socket error code decides, even when it is wrapped in an IOException or
    /// AggregateException. A time-out does not count as a lost connection, and neither does a
    /// message that merely reads like one. A disposed object has a kind of its own.
    /// </summary>
    public static TheoryData<string, Exception, GameNet.ClientFailure> Failures => new()
    {
        { "not connected", new SocketException((int)SocketError.NotConnected), GameNet.ClientFailure.NotConnected },
        { "shut down", new SocketException((int)SocketError.Shutdown), GameNet.ClientFailure.NotConnected },
        { "reset", new IOException("write failed", new SocketException((int)SocketError.ConnectionReset)), GameNet.ClientFailure.NotConnected },
        { "aborted", new AggregateException(new SocketException((int)SocketError.ConnectionAborted)), GameNet.ClientFailure.NotConnected },
        { "disposed", new ObjectDisposedException("ApiConnection"), GameNet.ClientFailure.ClosedHandle },
        { "time-out", new SocketException((int)SocketError.TimedOut), GameNet.ClientFailure.None },
        { "only the text", new IOException("The socket is not connected"), GameNet.ClientFailure.None },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Client_failures_are_judged_by_their_kind(string _, Exception failure, GameNet.ClientFailure kind) =>
        Assert.Equal(kind, GameNet.Classify(failure));

    [Fact]
    public void A_send_on_a_lost_socket_closes_the_client_and_a_closed_handle_does_not()
    {
        // The harmless failure goes first, since the lost socket closes the client and isInit
        // could no longer show the difference. Each error is acted on in the step that follows it.
        _rig.Api.ThrowError(new ObjectDisposedException("ApiConnection"));
        _rig.Stage.Step();
        Assert.Equal(1, _rig.CountLogs("尝试重连sprite"));
        Assert.True(_rig.Api.isInit);

        _rig.Api.ThrowError(new SocketException((int)SocketError.ConnectionReset));
        _rig.Stage.Step();
        Assert.Equal(1, _rig.CountLogs("NetError : 无法连接报错"));
        Assert.False(_rig.Api.isInit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_token_is_forgotten_and_the_manual_form_asked_for_with_the_phone_kept(bool signedIn)
    {
        var (manual, automatic) = AddLoginPanels();
        // The connection and the saved record hold the same token, so the test can see that both
        // are emptied while the phone number stays.
        Utils.SavedGame.M_SavedGame = new Utils.SavedGameInfo { phone = "13800000000", token = "tok" };
        _rig.Api.Token = "tok";
        GameNet.UserLogIn = signedIn;
        // The rig's own connect may still await a refresh made with another token, which would make this refusal stale.
        _rig.Hub.Refreshes.Clear();
        var raised = new List<Exception>();
        Action<Exception> onError = raised.Add;
        GameNet.OnServerError += onError;
        try
        {
            Publish(new NetError { ex = new Exception("服务器错误 401 token expired"), errMsg = new ErrMsg { Code = 401, Description = "token expired" } });
        }
        finally
        {
            GameNet.OnServerError -= onError;
        }

        Assert.Equal(string.Empty, _rig.Api.Token);
        Assert.Equal(string.Empty, Utils.SavedGame.M_SavedGame!.token);
        Assert.Equal("13800000000", Utils.SavedGame.M_SavedGame.phone);
        Assert.Null(_rig.Context.CredentialStore.Read(Utils.SavedGame.TokenEntry));
        Assert.False(GameNet.UserLogIn);
        // Signed in or not, the login screen is back at its manual form.
        Assert.True(manual.ActiveSelf && !automatic.ActiveSelf);
        // Handling the refusal does not swallow it: listeners still get the error, exactly once.
        Assert.Single(raised);
        Assert.Equal([GameNet.TokenExpiredText], _rig.Toasts);
    }

    /// <summary>
    /// Replies are paired with requests in the order sent. With tok and tok sent, the answer tok2
    /// uses up the first, so the refusal belongs to the old tok and the held tok2 survives. With
    /// tok and tok2 sent, the refusal belongs to tok2, which is held, and the user is logged out.
    /// </summary>
    public static TheoryData<string, string[], string?, string, bool> RefusedRefreshes => new()
    {
        // refreshes sent with these tokens, a refresh answered with a new token (or none), the token held at the refusal
        { "the held token refused", ["tok"], null, "tok", true },
        { "a manual login replaced the refused token", ["old"], null, "fresh", false },
        { "two refreshes by one token, the first answered", ["tok", "tok"], "tok2", "tok2", false },
        { "a second refresh by the new token refused", ["tok", "tok2"], "tok2", "tok2", true },
    };

    [Theory]
    [MemberData(nameof(RefusedRefreshes))]
    public void A_refused_refresh_logs_out_only_when_it_carried_the_held_token(string _, string[] sentWith, string? answered,
        string held, bool dropped)
    {
        AddLoginPanels();
        GameNet.UserLogIn = true;
        foreach (var token in sentWith)
        {
            // A refresh goes out with whatever token is held at that moment, so the token is set
            // before each send.
            _rig.Api.Token = token;
            _rig.Hub.SendTokenRefresh();
        }

        if (answered is not null)
            Publish(new Login.RefreshToken { token = answered });
        _rig.Api.Token = held;
        Utils.SavedGame.M_SavedGame = new Utils.SavedGameInfo { phone = "13800000000", token = held };
        // Only the code is given here, so the refusal must be recognised by 401 without a
        // description.
        Publish(new NetError { ex = new Exception("401"), errMsg = new ErrMsg { Code = 401 } });

        Assert.Equal(dropped ? string.Empty : held, _rig.Api.Token);
        Assert.Equal(dropped ? string.Empty : held, Utils.SavedGame.M_SavedGame!.token);
        Assert.Equal(!dropped, GameNet.UserLogIn);
        Assert.Equal(dropped ? [GameNet.TokenExpiredText] : [], _rig.Toasts);
    }

    [Fact]
    public void A_refusal_without_a_held_token_leaves_the_saved_token_alone()
    {
        Utils.SavedGame.M_SavedGame = new Utils.SavedGameInfo { token = "saved" };
        // With no token held there is nothing to refuse, so the login saved for a later start must
        // survive.
        _rig.Api.Token = string.Empty;
        Publish(new NetError { ex = new Exception("401"), errMsg = new ErrMsg { Code = 401 } });
        Assert.Equal("saved", Utils.SavedGame.M_SavedGame!.token);
    }

    /// <summary>
    /// The calls are wrapped in delegates so that they run inside the test, with the rig in place,
    /// and not while the case list is built. The last flag marks requests the user asked for. The
    /// presence exit and the online list fail with only their false result and show no toast.
    /// </summary>
    public static TheoryData<string, Func<bool>, bool> Wrappers => new()
    {
        { "code", () => GameNet.SendVerifyCode("13800000000"), true },
        { "login", () => GameNet.LoginAccount("13800000000", "123456"), true },
        { "real name", () => GameNet.IdVerify("13800000000", "张三", "110105199003070017"), true },
        { "team", () => GameNet.SendTeamJoin(42), true },
        { "media action", () => GameNet.MediaOperate(0, "1", 2), true },
        { "microphone", () => GameNet.SendMettingMicAccessInfo("m1", "u", true), true },
        { "presence exit", GameNet.SpriteExit, false },
        { "online list", GameNet.GetOnlineUserInfo, false },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void A_wrapper_says_when_its_request_could_not_go_out_and_tells_the_user_when_they_asked(string _, Func<bool> send, bool userAsked)
    {
        Assert.False(send());
        Assert.Equal(userAsked ? [GameNet.NotConnectedText] : Array.Empty<string>(), _rig.Toasts);
    }

    /// <summary>
    /// Builds the login screen while inactive, so both panels are assigned before it wakes. The
    /// manual panel starts hidden, so finding it active later shows that the code under test opened
    /// it.
    /// </summary>
    private (SceneObject Manual, SceneObject Automatic) AddLoginPanels()
    {
        var loginObject = _rig.Stage.Create("Login");
        loginObject.SetActive(false);
        var login = loginObject.AddComponent<LoginPanel>();
        var manual = _rig.Stage.Create("Manual", loginObject.Transform);
        var automatic = _rig.Stage.Create("Auto", loginObject.Transform);
        manual.SetActive(false);
        login.manualPanel = manual;
        login.autoPanel = automatic;
        loginObject.SetActive(true);
        return (manual, automatic);
    }

    private static void SetMapId(int mapId)
    {
        var loader = new SceneObject("SceneLoadManager").AddComponent<SceneLoadManager>();
        // MapId can be set without loading a scene only through this private field. It is found by
        // name, so a rename shows up as a null reference at run time.
        typeof(SceneLoadManager).GetField("currentSceneMapId", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(loader, mapId);
    }
}
