using TeloVarin.Client.Network;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.UI;

/// <summary>
/// The login screen of the main scene: the phone and code form, the real-name form, the intro video of
/// the day's first login, the saved phone and token, the way into the default content scene and the
/// log-out. The session hub drives it from outside (the login button, the two panels, the completion).
/// </summary>
public sealed partial class LoginPanel : Behaviour
{
    public const string TermsTitle = "用户使用条款";
    public const string PrivacyTitle = "隐私政策";
    public const string GetCodeText = "获取验证码";

    public static LoginPanel? instance;

    public SceneObject? panel;
    public SceneObject? loginPanel;
    public Toggle? loginToggle;
    public SceneObject? iDVerifyPanel;
    public Button? iDVerifyButton;
    public SceneObject? logCompletePanel;
    public SceneObject? firstLogObject;
    public List<Label> sendCodeText = new();
    public InputField? loginPhone;
    public InputField? loginCode;
    public InputField? verifyName;
    public InputField? verifyId;
    public VideoPlayer? videoHandle;
    public SceneObject? loginVideoDisplay;
    public Button? term1;
    public Button? term2;
    public string term1Url = string.Empty;
    public string term2Url = string.Empty;
    public SceneObject? autoPanel;
    public SceneObject? manualPanel;
    public Button? loginButton;

    // The registration placeholder flow; the application does not use it.
    public SceneObject? regPanel;
    public Toggle? regToggle;
    public InputField? regPhone;
    public SceneObject? skipLogin;

    /// <summary>Address of the intro video; a setting of the application.</summary>
    public string VideoUrl = string.Empty;

    private static bool online;
    private static bool autoLogin;
    private static bool isFirstLogin;

    /// <summary>A login has completed and the screen shows a signed-in user.</summary>
    public static bool Online
    {
        get => online;
        set => online = value;
    }

    /// <summary>The saved token was accepted; cleared by the log-out.</summary>
    public static bool AutoLogin
    {
        set => autoLogin = value;
    }

    public static bool IsFirstLogin
    {
        get => isFirstLogin;
        set => isFirstLogin = value;
    }

    protected override void Awake()
    {
        term1?.OnClick.AddListener(() => BrowserLoader.OpenBrowserPanel(TermsTitle, term1Url));
        term2?.OnClick.AddListener(() => BrowserLoader.OpenBrowserPanel(PrivacyTitle, term2Url));
        instance = this;
        GameNet.OnServerError += ServerErrorDuringLogin;
    }

    protected override void Start()
    {
        Init();
        skipLogin?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        GameNet.OnServerError -= ServerErrorDuringLogin;
        ConfrimWindow.OnConfrimWindowOperated -= SkipVideo;
        RemoveGameNetAction();
        if (instance != this)
            return;
        instance = null;
        // A main scene built again (after clean-and-re-download) starts signed out.
        online = false;
        autoLogin = false;
        isFirstLogin = false;
    }

    /// <summary>Listens to the hub's login events, once however often it runs.</summary>
    public void Init()
    {
        isFirstLogin = false;
        RemoveGameNetAction();
        GameNet.OnVerifyCodeReceived += VerifyCodeReceived;
        GameNet.OnLoginByPhoneCompleted += LoginByPhoneReturn;
        GameNet.OnVerifyRequestRequired += VerifyRequestRequired;
    }

    public void RemoveGameNetAction()
    {
        GameNet.OnVerifyCodeReceived -= VerifyCodeReceived;
        GameNet.OnLoginByPhoneCompleted -= LoginByPhoneReturn;
        GameNet.OnVerifyRequestRequired -= VerifyRequestRequired;
    }

    public void LoginByPhoneReturn()
    {
        Log.Info("LoginByPhoneReturn");
        MessageShow.instance?.DisableLoading();
        // No login routine waits on the automatic road, or when a slow reply came after the wait gave up.
        if (!waiting)
            ShowCompletedWithoutWait();
    }

    public void VerifyCodeReceived(string code)
    {
        if (loginCode is not null)
            loginCode.Text = code;
    }

    /// <summary>The account needs its real-name check: the form replaces the others and the user fills it in.</summary>
    public void VerifyRequestRequired()
    {
        OpenIdVerifyPanel();
        MessageShow.instance?.DisableLoading();
        if (iDVerifyButton is null)
            return;
        iDVerifyButton.OnClick.RemoveAllListeners();
        iDVerifyButton.OnClick.AddListener(AudioManager.PlayButtonSound);
        iDVerifyButton.OnClick.AddListener(SubmitIdVerify);
    }

    private void SubmitIdVerify()
    {
        MessageShow.Loading?.SetActive(true);
        // On the automatic road the phone field is empty: the signed-in user's phone is the saved one.
        var phone = loginPhone?.Text ?? string.Empty;
        if (string.IsNullOrWhiteSpace(phone))
            phone = SavedGame.M_SavedGame?.phone ?? string.Empty;
        if (GameNet.IdVerify(phone, verifyName?.Text ?? string.Empty, verifyId?.Text ?? string.Empty))
            AwaitReply();
    }

    public void OpenLoginPanel() => ShowOnly(loginPanel);

    public void OpenIdVerifyPanel() => ShowOnly(iDVerifyPanel);

    public void OpenRegisterPanel() => ShowOnly(regPanel);

    private void ShowOnly(SceneObject? shown)
    {
        loginPanel?.SetActive(shown == loginPanel);
        iDVerifyPanel?.SetActive(shown == iDVerifyPanel);
        regPanel?.SetActive(shown == regPanel);
    }

    /// <summary>The phone number with its 4th to 7th characters as "*", as far as the text reaches.</summary>
    public static string FormatPhoneNumber(string phone)
    {
        ArgumentNullException.ThrowIfNull(phone);
        var chars = phone.ToCharArray();
        for (var i = 3; i < Math.Min(7, chars.Length); i++)
            chars[i] = '*';
        return new string(chars);
    }

    /// <summary>Back to the manual form from any state; the stored phone and token, the client's token and the profile are emptied.</summary>
    public void LogOut()
    {
        ResetScreen();
        if (GameNet.NetAPI is { } api)
            api.Token = string.Empty;
        GameNet.instance?.ClearProfile();
        if (SavedGame.M_SavedGame is { } saved)
        {
            saved.phone = string.Empty;
            saved.token = string.Empty;
            SavedGame.M_SavedGame = saved;
        }
    }

    public void ChangeAccount() => LogOut();

    /// <summary>The log-out of a lost connection: the stored phone and token and the client's token stay, so the next connection logs in by them.</summary>
    public void LogOutKeepingRecord() => ResetScreen();

    private void ResetScreen()
    {
        online = false;
        autoLogin = false;
        GameNet.UserLogIn = false;
        Init();
        // Only the wait took the button; before the first heartbeat reply it stays closed.
        if (waiting)
            SetLoginButton(true);
        StopLoginRoutines();
        CloseVideo();
        MessageShow.instance?.DisableLoading();

        panel?.SetActive(true);
        loginPanel?.SetActive(true);
        regPanel?.SetActive(false);
        iDVerifyPanel?.SetActive(false);
        logCompletePanel?.SetActive(false);
        firstLogObject?.SetActive(false);
        autoPanel?.SetActive(false);
        manualPanel?.SetActive(true);

        foreach (var field in new[] { loginPhone, loginCode, verifyName, verifyId })
            field?.SetTextWithoutNotify(string.Empty);
        loginToggle?.SetIsOnWithoutNotify(false);
        StopCountdown();

        GameNet.SendingData = false;
        GameNet.SpriteExit();
        SceneLoadManager.RemoveLoadedScene();
        UIManager.instance?.CloseGameMenu();
    }

    private void StopLoginRoutines()
    {
        StopRoutine(loginRoutine);
        StopRoutine(enterRoutine);
        loginRoutine = null;
        enterRoutine = null;
        waiting = false;
        pendingRecord = null;
        videoWaiter = VideoWaiter.None;
    }
}
