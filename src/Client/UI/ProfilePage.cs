/*
 * Shows the signed-in user's data and runs the identity registration form. SetUserInfo copies one
 * GetUserInfo reply into the labels, sliders and button image, skipping widgets that are not
 * assigned. Pressing midButton calls GameNet.GetUserMid; OpenMidRegPanel shows the form, and
 * SendMidReg hides it and passes the typed text to GameNet.MidReg. Awake publishes the page
 * through the static instance, which stays set until that page is destroyed.
 */
using System.Globalization;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The signed-in user's profile page.</summary>
public sealed class ProfilePage : Behaviour
{
    public const string MenuName = "Profile";
    public const int CollectStars = 106;
    public const int ActiveStars = 10;

    public static ProfilePage? instance;

    public Label? userName;
    public Label? userRep;
    public Label? code;
    public Label? score;
    public Label? collectText;
    public Label? activeText;
    public Label? detailInfo;
    public Label? buttonPlayerName;
    public Label? buttonCollectText;
    public Slider? collectProgress;
    public Slider? activeProgress;
    public Image? buttonCollectPorgress;
    public Button? midButton;
    public SceneObject? verifyPage;
    public InputField? idInput;

    protected override void Awake()
    {
        instance = this;
        midButton?.OnClick.AddListener(GameNet.GetUserMid);
    }

    protected override void OnDestroy()
    {
        // A newer page may have taken over instance in its Awake; only the current holder clears
        // it.
        if (instance == this)
            instance = null;
    }

    public void SetUserInfo(GetUserInfo info)
    {
        Log.Info("更新用户信息");
        Set(userName, info.Name);
        Set(userRep, info.Title);
        // A null, empty or blank Mid shows the coloured invitation to claim an identity instead of
        // the number.
        Set(code, string.IsNullOrWhiteSpace(info.Mid) ? "<color=#06FFF6>快来领取数字身份</color>" : string.Format("数字身份标识：{0}", info.Mid));
        Set(score, string.Format("积分：{0}", info.Points));
        // The avatar-update reply carries no star counts: keep what the last full reply showed.
        if (TryStars(info.CollecionStar, out var c))
        {
            // The 106 in this text is typed apart from CollectStars, which scales the slider, so
            // both must change together. With "53" the label reads 53/106 and the slider gets 0.5.
            Set(collectText, string.Format("收集星 {0}/106", c));
            if (collectProgress is not null)
                collectProgress.Value = c / (float)CollectStars;
        }

        if (TryStars(info.ActiveStar, out var a))
        {
            Set(activeText, string.Format("活跃星 {0}/10", a));
            if (activeProgress is not null)
                activeProgress.Value = a / (float)ActiveStars;
        }

        Set(detailInfo, string.Format("姓名\t\t\t\t{0}\r\n性别\t\t\t\t{1}", info.Name, GetGender(info.Gender)));
        if (TryStars(info.CollecionStar, out _))
        {
            // Copies the slider's value, so this must run after the slider was set above. Without
            // a slider the image keeps its fill, while the label below still updates.
            if (buttonCollectPorgress is not null && collectProgress is not null)
                buttonCollectPorgress.FillAmount = collectProgress.Value;
            Set(buttonCollectText, c + "/106");
        }

        Set(buttonPlayerName, info.Name);
    }

    public static string GetGender(int g) => g switch
    {
        1 => "男",
        2 => "女",
        _ => "未知",
    };

    public void OpenMidRegPanel() => verifyPage?.SetActive(true);

    public void SendMidReg(bool confrim)
    {
        verifyPage?.SetActive(false);
        // The form is already hidden here, so cancelling closes it too, but leaves the typed text
        // in the field; only a sent form is cleared.
        if (!confrim || idInput is null)
            return;
        GameNet.MidReg(idInput.Text);
        idInput.Text = string.Empty;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign. Null, empty, spaced or overflowing text
    /// returns false, which makes SetUserInfo leave the star widgets alone.
    /// </summary>
    private static bool TryStars(string text, out int stars) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out stars);

    private static void Set(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
