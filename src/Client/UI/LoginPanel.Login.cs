using System.Collections;
using TeloVarin.Client.Network;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Client.UI;

// The manual login: the checks, the request, the wait for the hub's completion and what follows it.
public sealed partial class LoginPanel
{
    public const int PhoneLength = 11;
    public const int CodeLength = 6;

    /// <summary>How long the login waits for the server before it gives up and lets the user try again.</summary>
    public const float ReplySeconds = 15f;

    public const string AgreementText = "请阅读并同意协议";
    public const string WrongPhoneText = "请输入正确的手机号码";
    public const string WrongCodeText = "请输入正确的验证码";
    public const string TimeoutText = "服务器响应超时,\n请稍后重试";
    public const string SignedInText = "账号 {0} 已登录";

    private Routine? loginRoutine;

    // The routine waits for the hub; the user's turn (the real-name form, the avatar choice) stops the clock.
    private bool waiting;
    private float replyDeadline;

    // What the login stores once the intro video is over; a skip stores it instead.
    private SavedGameInfo? pendingRecord;

    public void Login()
    {
        if (loginToggle is not { IsOn: true })
        {
            MessageShow.ShowText(AgreementText, MessageIcon.Info);
            return;
        }

        if (loginRoutine is { IsRunning: true })
        {
            // Past the wait the login is already completing.
            if (!waiting)
                return;
            EndWait();
        }

        loginRoutine = StartRoutine(AccountLogin());
    }

    /// <summary>Only the length counts: the form's field is what keeps letters out.</summary>
    public static bool IsPhoneText(string phone) => phone.Length == PhoneLength;

    private IEnumerator AccountLogin()
    {
        var phone = loginPhone?.Text ?? string.Empty;
        if (!IsPhoneText(phone))
        {
            MessageShow.ShowText(WrongPhoneText, MessageIcon.Error);
            yield break;
        }

        var code = loginCode?.Text ?? string.Empty;
        if (string.IsNullOrWhiteSpace(code))
        {
            MessageShow.ShowText(WrongCodeText, MessageIcon.Error);
            yield break;
        }

        MessageShow.Loading?.SetActive(true);
        GameNet.UserLogIn = false;
        // When the request could not go out the hub has said so.
        if (!GameNet.LoginAccount(phone, code))
            yield break;
        Log.Info("已发送登录请求");

        waiting = true;
        SetLoginButton(false);
        AwaitReply();
        var nextWaitLog = 0f;
        while (!GameNet.UserLogIn)
        {
            var now = Engine.Time.UnscaledElapsed;
            if (now >= nextWaitLog)
            {
                Log.Info("等待登录返回");
                nextWaitLog = now + 1f;
            }

            // On the real-name form or in the avatar choice the user is busy, and a refusal there is a reply too.
            if (UsersTurn)
                replyDeadline = now + ReplySeconds;
            else if (now >= replyDeadline)
            {
                ReplyTimedOut();
                yield break;
            }

            yield return WaitEndOfFrame.Instance;
        }

        waiting = false;
        SetLoginButton(true);
        yield return CompleteLogin(phone);
    }

    /// <summary>A request of the login went out: its reply is awaited from now on.</summary>
    private void AwaitReply()
    {
        replyDeadline = Engine.Time.UnscaledElapsed + ReplySeconds;
    }

    private void ReplyTimedOut()
    {
        MessageShow.ShowText(TimeoutText, MessageIcon.Error);
        EndWait();
    }

    /// <summary>A refusal ends the wait, so the user can correct the code and press again; on the real-name form the form stays.</summary>
    private void ServerErrorDuringLogin(Exception error)
    {
        if (waiting && !UsersTurn)
            EndWait();
    }

    private bool UsersTurn => iDVerifyPanel is { ActiveSelf: true } || GameNet.ChoosingAvatar;

    private void EndWait()
    {
        waiting = false;
        StopRoutine(loginRoutine);
        loginRoutine = null;
        MessageShow.instance?.DisableLoading();
        SetLoginButton(true);
    }

    private void SetLoginButton(bool interactable)
    {
        if (loginButton is not null)
            loginButton.Interactable = interactable;
    }

    private IEnumerator CompleteLogin(string phone)
    {
        Log.Info("登录返回结束");
        MessageShow.ShowText(string.Format(SignedInText, FormatPhoneNumber(phone)), MessageIcon.Complete);
        Log.Info("账号登录完成");
        online = true;
        Log.Info("准备切换登录画面");
        loginPanel?.SetActive(false);
        Log.Info("登录画面loginPanel");
        regPanel?.SetActive(false);
        Log.Info("登录画面regPanel");
        iDVerifyPanel?.SetActive(false);
        Log.Info("登录画面iDVerifyPanel");
        logCompletePanel?.SetActive(true);
        Log.Info("切换登录画面完成");

        var stored = SavedGame.M_SavedGame;
        var record = new SavedGameInfo
        {
            launchDay = Engine.WallClock.Now.ToLocalTime().Day,
            phone = phone,
            // The quality preset is the user's choice, not the login's.
            graphicsLevel = stored?.graphicsLevel ?? 0,
        };
        pendingRecord = record;

        // Without a stored record this is the first start: the video has not played today.
        if (stored is not { videoPlayed: true })
        {
            videoWaiter = VideoWaiter.Login;
            yield return PlayIntroVideo();
            videoWaiter = VideoWaiter.None;
            record.videoPlayed = true;
        }

        StoreLogin(record);
    }

    /// <summary>The login's record with the client's current token, and the team the user is in.</summary>
    private void StoreLogin(SavedGameInfo record)
    {
        CloseVideo();
        pendingRecord = null;
        record.token = GameNet.NetAPI?.Token ?? string.Empty;
        SavedGame.M_SavedGame = record;
        GameNet.GetTeamInfo();
    }

    /// <summary>
    /// A completion with no login routine waiting: the automatic road, or a reply that came after the wait
    /// gave up. The signed-in toast comes now that the user information has confirmed the account.
    /// </summary>
    private void ShowCompletedWithoutWait()
    {
        if (!autoLogin)
        {
            if (loginRoutine is not { IsRunning: true })
                loginRoutine = StartRoutine(CompleteLogin(loginPhone?.Text ?? string.Empty));
            return;
        }

        var phone = SavedGame.M_SavedGame?.phone;
        if (!string.IsNullOrWhiteSpace(phone))
            MessageShow.ShowText(string.Format(SignedInText, FormatPhoneNumber(phone)), MessageIcon.Complete);
        ShowOnly(loginPanel);
        autoPanel?.SetActive(true);
        manualPanel?.SetActive(false);
    }
}
