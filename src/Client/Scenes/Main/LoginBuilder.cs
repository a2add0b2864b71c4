/*
 * Builds the login screen and stores its parts in one LoginPanel, which is the state the helper
 * methods share. Build creates the inactive screen with its canvas and video player, then an
 * opaque backdrop, and calls a helper for the login form, the identity form, the completion card,
 * the registration objects and the intro video. The helpers hang their objects under the backdrop
 * and bind buttons to LoginPanel methods or leave them to it. Except for the login card and the
 * empty skip object, their top objects start hidden. The screen is activated once the fields are
 * filled.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the login screen and its forms into the main scene.</summary>
public static class LoginBuilder
{
    /// <summary>The login button's label until the first heartbeat reply opens it.</summary>
    public const string ConnectingText = "连接中…";

    public const string CodeHint = "验证码显示在运行程序的终端中";

    /// <summary>
    /// Common size of the input fields; the wide buttons take their width from it and the code row
    /// is divided to match it.
    /// </summary>
    private static readonly Vector2 FieldSize = new(560, 84);

    /// <summary>
    /// Throws on a null context or root. A missing frame is accepted: the screen then makes its own
    /// FrameWidgets instead of sharing the frame's.
    /// </summary>
    public static LoginPanel Build(ClientContext context, MainSceneRoot root)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(root);
        var ui = root.Frame?.Widgets ?? new FrameWidgets();

        var screen = new SceneObject("LoginScreen", root.Scene);
        // Stays inactive until the helpers have run, so LoginPanel is not active with fields still
        // unset.
        screen.SetActive(false);
        screen.AddComponent<Canvas>().SortOrder = FrameTheme.LoginOrder;
        // The player is on the screen's own object, which stays active while its surface hides.
        var video = screen.AddComponent<VideoPlayer>();
        // Must be set before BuildVideoDisplay, which copies this reference into the picture.
        // Nothing here updates the picture if the player is given a different texture later.
        video.Texture = new Texture(2, 2) { Name = "intro video" };
        var login = screen.AddComponent<LoginPanel>();

        // An opaque backdrop: nothing of the world shows through the login screen.
        var panel = UIBuild.Image("Panel", screen.Transform, Vector2.Zero, SceneCameras.Backdrop);
        panel.RectTransform.Stretch();
        var title = ui.Text("LoginTitle", panel.Transform, new Vector2(900, 110), "TeloVarin", 72);
        title.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(title, new Vector2(0.5f, 1), new Vector2(0, -140));

        // The backdrop is the parent of the title, the forms and the video display, so
        // deactivating this one object hides them together.
        login.panel = panel.SceneObject;
        login.term1Url = context.UserTermsUrl;
        login.term2Url = context.PrivacyUrl;
        login.VideoUrl = context.IntroVideoUrl;
        login.videoHandle = video;
        BuildLoginForm(ui, login, panel.Transform);
        BuildVerifyForm(ui, login, panel.Transform);
        BuildCompletePanel(ui, login, panel.Transform);
        BuildRegisterPlaceholder(ui, login, panel.Transform);
        BuildVideoDisplay(ui, login, panel.Transform, video);
        screen.SetActive(true);
        return login;
    }

    /// <summary>
    /// Holds two alternative views in one card: the manual form for phone and code, and the view
    /// for a saved account. The manual view starts active and the other hidden; both stretch over
    /// the card, so they are meant to be shown one at a time.
    /// </summary>
    private static void BuildLoginForm(FrameWidgets ui, LoginPanel login, Transform panel)
    {
        var card = ui.Panel("LoginPanel", panel, new Vector2(760, 640));
        FrameWidgets.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -60));
        login.loginPanel = card.SceneObject;

        var manual = UIBuild.Rect("ManualPanel", card.Transform, Vector2.Zero);
        manual.Stretch();
        login.manualPanel = manual.SceneObject;
        var form = manual.SceneObject.AddComponent<FormGroup>();

        var heading = ui.Text("Heading", manual.Transform, new Vector2(600, 60), "手机号登录", FrameTheme.TitleText);
        FrameWidgets.Place(heading, new Vector2(0.5f, 1), new Vector2(0, -36));

        login.loginPhone = Field(ui, "Phone", manual.Transform, "请输入手机号", LoginPanel.PhoneLength, FieldSize);
        FrameWidgets.Place(login.loginPhone, new Vector2(0.5f, 1), new Vector2(0, -120));

        // The code field and its button together match the phone field above. The field is 560 -
        // 210 = 350 wide and centred at -105, covering -280 to 70; the button is 190 wide at 185,
        // covering 90 to 280. That leaves a gap of 20.
        var codeSize = new Vector2(FieldSize.X - 210, FieldSize.Y);
        login.loginCode = Field(ui, "Code", manual.Transform, "请输入验证码", LoginPanel.CodeLength, codeSize);
        FrameWidgets.Place(login.loginCode, new Vector2(0.5f, 1), new Vector2(-105, -230));
        var getCode = ui.Button("GetCode", manual.Transform, new Vector2(190, FieldSize.Y), LoginPanel.GetCodeText, primary: false,
            () => login.GetVerifyCodeButton(false));
        // The screen is still inactive at this point, so the search has to include inactive
        // objects to find the label.
        getCode.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = FrameTheme.SmallText;
        FrameWidgets.Place(getCode, new Vector2(0.5f, 1), new Vector2(185, -230));
        // The registration form adds its own label to the same list later, so this one comes
        // first.
        login.sendCodeText.Add(getCode.GetComponentInChildren<Label>(includeInactive: true)!);

        var hint = ui.Text("CodeHint", manual.Transform, new Vector2(600, 40), CodeHint, FrameTheme.SmallText);
        hint.Color = FrameTheme.TextDim;
        FrameWidgets.Place(hint, new Vector2(0.5f, 1), new Vector2(0, -330));

        BuildAgreement(ui, login, manual.Transform);

        var button = ui.Button("LoginButton", manual.Transform, new Vector2(FieldSize.X, 92), ConnectingText, primary: true, login.Login);
        // Starts disabled under the connecting caption, so a press does not reach Login until the
        // button is enabled.
        button.Interactable = false;
        FrameWidgets.Place(button, new Vector2(0.5f, 0), new Vector2(0, 56));
        login.loginButton = button;
        // The form's default action is this same button, so it shares the button's disabled state
        // and handler.
        form.DefaultButton = button;

        var auto = UIBuild.Rect("AutoPanel", card.Transform, Vector2.Zero);
        auto.Stretch();
        login.autoPanel = auto.SceneObject;
        var signedIn = ui.Text("SignedIn", auto.Transform, new Vector2(640, 140), "已使用保存的账号登录", FrameTheme.TitleText);
        FrameWidgets.Place(signedIn, new Vector2(0.5f, 0.5f), new Vector2(0, 90));
        var enter = ui.Button("Enter", auto.Transform, new Vector2(FieldSize.X, 92), "进入场景", primary: true, login.EnterScene);
        FrameWidgets.Place(enter, new Vector2(0.5f, 0), new Vector2(0, 56));
        var change = ui.Button("ChangeAccount", auto.Transform, new Vector2(260, 72), "切换账号", primary: false, login.ChangeAccount);
        FrameWidgets.Place(change, new Vector2(0.5f, 0), new Vector2(0, 170));
        // Hidden at the start so that the manual form shows first; ChangeAccount is the handler
        // for leaving this view.
        auto.SceneObject.SetActive(false);
    }

    // One centred line: the box, then each piece about as wide as the desktop font draws its text.
    private static void BuildAgreement(FrameWidgets ui, LoginPanel login, Transform form)
    {
        var row = UIBuild.Rect("Agreement", form, new Vector2(640, 56));
        // The row covers 190 to 246 above the card's bottom. The login button below ends at 56 +
        // 92 = 148 and the hint above ends at 640 - 370 = 270, so both stay clear.
        FrameWidgets.Place(row, new Vector2(0.5f, 0), new Vector2(0, 190));
        var toggle = UIBuild.Toggle("LoginToggle", row.Transform, 40);
        toggle.GetComponent<Image>()!.Color = FrameTheme.Text;
        toggle.Graphic!.Color = FrameTheme.Accent;
        FrameWidgets.Place(toggle, new Vector2(0, 0.5f), new Vector2(90, 0));
        login.loginToggle = toggle;

        // The x values are laid out by hand from left edges: box 90 to 130, then texts at 140 to
        // 264, 270 to 410, 416 to 438 and 444 to 550. This leaves 90 free on both sides of the 640
        // wide row. A longer caption means moving the pieces after it and centring the line again.
        Piece(ui.Text("Read", row.Transform, new Vector2(124, 56), "我已阅读并同意", FrameTheme.SmallText), 140);
        login.term1 = Link(ui, "Term1", row.Transform, "《" + LoginPanel.TermsTitle + "》", 140, 270);
        Piece(ui.Text("And", row.Transform, new Vector2(22, 56), "和", FrameTheme.SmallText), 416);
        login.term2 = Link(ui, "Term2", row.Transform, "《" + LoginPanel.PrivacyTitle + "》", 106, 444);
    }

    private static Label Piece(Label label, float x)
    {
        // A font that draws wider than the estimated box runs past its edge instead of wrapping
        // onto a second line.
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        return FrameWidgets.Place(label, new Vector2(0, 0.5f), new Vector2(x, 0));
    }

    // The link is its own text: the press lands on the words.
    private static Button Link(FrameWidgets ui, string name, Transform row, string caption, float width, float x)
    {
        var label = Piece(ui.Text(name, row, new Vector2(width, 56), caption, FrameTheme.SmallText), x);
        label.Color = FrameTheme.Accent;
        label.RaycastTarget = true;
        // No handler is bound here; the caller stores the button in term1 or term2, next to the
        // addresses Build put into LoginPanel.
        var button = label.SceneObject.AddComponent<Button>();
        label.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
        return button;
    }

    /// <summary>
    /// Same size and place as the login card, so one can replace the other without a jump. It
    /// starts hidden.
    /// </summary>
    private static void BuildVerifyForm(FrameWidgets ui, LoginPanel login, Transform panel)
    {
        var card = ui.Panel("IDVerifyPanel", panel, new Vector2(760, 640));
        FrameWidgets.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -60));
        login.iDVerifyPanel = card.SceneObject;
        var form = card.SceneObject.AddComponent<FormGroup>();

        var heading = ui.Text("Heading", card.Transform, new Vector2(600, 60), "实名认证", FrameTheme.TitleText);
        FrameWidgets.Place(heading, new Vector2(0.5f, 1), new Vector2(0, -36));
        var hint = ui.Text("Hint", card.Transform, new Vector2(640, 40), "首次登录请填写真实姓名和身份证号", FrameTheme.SmallText);
        hint.Color = FrameTheme.TextDim;
        FrameWidgets.Place(hint, new Vector2(0.5f, 1), new Vector2(0, -110));

        login.verifyName = Field(ui, "Name", card.Transform, "姓名", 30, FieldSize, ContentType.Standard);
        FrameWidgets.Place(login.verifyName, new Vector2(0.5f, 1), new Vector2(0, -180));
        // Alphanumeric, because an 18-character identity number may end in the letter X, which the
        // helper's default integer type would not accept.
        login.verifyId = Field(ui, "IdNumber", card.Transform, "身份证号", 18, FieldSize, ContentType.Alphanumeric);
        FrameWidgets.Place(login.verifyId, new Vector2(0.5f, 1), new Vector2(0, -290));

        // Created without a handler, unlike the login button; LoginPanel gets it through
        // iDVerifyButton and the form uses it as its default.
        var submit = ui.Button("IDVerifyButton", card.Transform, new Vector2(FieldSize.X, 92), "提 交", primary: true);
        FrameWidgets.Place(submit, new Vector2(0.5f, 0), new Vector2(0, 56));
        login.iDVerifyButton = submit;
        form.DefaultButton = submit;
        card.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shown after a login; its button calls the same EnterScene as the saved-account view, so both
    /// routes enter the scene through one method.
    /// </summary>
    private static void BuildCompletePanel(FrameWidgets ui, LoginPanel login, Transform panel)
    {
        var card = ui.Panel("LogCompletePanel", panel, new Vector2(760, 420));
        FrameWidgets.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -60));
        login.logCompletePanel = card.SceneObject;
        var done = ui.Text("Done", card.Transform, new Vector2(640, 80), "登录成功", FrameTheme.TitleText);
        FrameWidgets.Place(done, new Vector2(0.5f, 1), new Vector2(0, -70));
        var welcome = ui.Text("Welcome", card.Transform, new Vector2(640, 50), "欢迎来到纪念馆", FrameTheme.BodyText);
        welcome.Color = FrameTheme.TextDim;
        FrameWidgets.Place(welcome, new Vector2(0.5f, 1), new Vector2(0, -150));
        // An empty, zero-sized object: it draws nothing and gives firstLogObject something to
        // refer to.
        var first = UIBuild.Rect("FirstLog", card.Transform, Vector2.Zero);
        first.SceneObject.SetActive(false);
        login.firstLogObject = first.SceneObject;
        var enter = ui.Button("Enter", card.Transform, new Vector2(FieldSize.X, 92), "进入场景", primary: true, login.EnterScene);
        FrameWidgets.Place(enter, new Vector2(0.5f, 0), new Vector2(0, 56));
        card.SceneObject.SetActive(false);
    }

    // The registration panel belongs to a flow the application does not use; its objects are there for the screen's fields.
    private static void BuildRegisterPlaceholder(FrameWidgets ui, LoginPanel login, Transform panel)
    {
        var card = ui.Panel("RegPanel", panel, new Vector2(760, 640));
        login.regPanel = card.SceneObject;
        login.regPhone = Field(ui, "RegPhone", card.Transform, "请输入手机号", LoginPanel.PhoneLength, FieldSize);
        FrameWidgets.Place(login.regPhone, new Vector2(0.5f, 1), new Vector2(0, -120));
        // Passes true where the login form passes false, which is how GetVerifyCodeButton tells
        // the two forms apart.
        var getCode = ui.Button("GetCode", card.Transform, new Vector2(190, FieldSize.Y), LoginPanel.GetCodeText, primary: false,
            () => login.GetVerifyCodeButton(true));
        login.sendCodeText.Add(getCode.GetComponentInChildren<Label>(includeInactive: true)!);
        login.regToggle = UIBuild.Toggle("RegToggle", card.Transform, 40);
        card.SceneObject.SetActive(false);
        // Sits under the backdrop and not in the registration card, so hiding that card leaves it
        // active. It has no size and no picture.
        login.skipLogin = UIBuild.Rect("SkipLogin", panel, Vector2.Zero).SceneObject;
    }

    /// <summary>
    /// Covers the whole backdrop with black and lays the video picture over it, so black is seen
    /// where there is no picture. The player itself lives on the screen object, so hiding this
    /// display does not deactivate it.
    /// </summary>
    private static void BuildVideoDisplay(FrameWidgets ui, LoginPanel login, Transform panel, VideoPlayer video)
    {
        var display = UIBuild.Image("LoginVideoDisplay", panel, Vector2.Zero, Color.Black);
        display.RectTransform.Stretch();
        var surface = new SceneObject("Video", display.Transform);
        surface.AddComponent<UIRect>().Stretch();
        var picture = surface.AddComponent<RawImage>();
        picture.Texture = video.Texture;
        // Presses pass through the picture, which fills the display.
        picture.RaycastTarget = false;
        var skip = ui.Button("Skip", display.Transform, new Vector2(180, 72), "跳过", primary: false, login.SkipVideoButton);
        // Bottom right, clear of the settings gear in the top corner.
        FrameWidgets.Place(skip, new Vector2(1, 0), new Vector2(-40, 40));
        login.loginVideoDisplay = display.SceneObject;
        // Hidden at the start; LoginPanel holds the object for showing the intro, and the skip
        // button calls its SkipVideoButton.
        display.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Adds a length limit to the themed field. The integer default suits phone numbers and codes,
    /// so the name and identity fields have to pass their own content type.
    /// </summary>
    private static InputField Field(FrameWidgets ui, string name, Transform parent, string placeholder, int limit, Vector2 size,
        ContentType type = ContentType.IntegerNumber)
    {
        var field = ui.Field(name, parent, size, placeholder, type);
        field.CharacterLimit = limit;
        return field;
    }
}
