using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The login screen of the main scene.</summary>
public sealed class LoginPanel : Behaviour
{
    public static LoginPanel? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public SceneObject? manualPanel;

    public SceneObject? autoPanel;

    public Button? loginButton;

    private static bool online;
    private static bool isFirstLogin;

    public static bool Online
    {
        get => online;
        set => online = value;
    }

    public static bool IsFirstLogin
    {
        get => isFirstLogin;
        set => isFirstLogin = value;
    }

    public static bool AutoLogin
    {
        set => NotBuilt.Yet("LoginPanel.AutoLogin");
    }

    public void Init() => NotBuilt.Yet("LoginPanel.Init");

    public void RemoveGameNetAction() => NotBuilt.Yet("LoginPanel.RemoveGameNetAction");

    public void LogOut() => NotBuilt.Yet("LoginPanel.LogOut");

    /// <summary>The log-out of a lost connection: the stored phone and token and the client's token stay.</summary>
    public void LogOutKeepingRecord() => NotBuilt.Yet("LoginPanel.LogOutKeepingRecord");

    public void SkipVideo(bool confrim) => NotBuilt.Yet("LoginPanel.SkipVideo");

    public static string FormatPhoneNumber(string phone) => NotBuilt.Yet("LoginPanel.FormatPhoneNumber", phone);
}
