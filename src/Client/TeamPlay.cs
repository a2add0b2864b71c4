/*
 * Switches the team panel between its two states, in a team and out of one. The button actions
 * send requests through GameNet and leave the state alone; it changes when IsPlayerInTeam is
 * assigned, which stores the static flag and has the live panel, if there is one, redraw itself in
 * UpdateTeamState. The redraw reads teamCode and userCount, so SetTeamInfos has to run before the
 * flag is assigned, or the previous numbers are shown.
 */
using System.Globalization;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>The panel for team play: create a team, join one by its code, leave it, copy its code.</summary>
public sealed class TeamPlay : Behaviour
{
    public const string MenuName = "Team";
    public const string BadCodeText = "队伍码格式不正确";

    public static TeamPlay? instance;

    public Sprite? inTeam;
    public Sprite? outTeam;
    public List<Image> stateDisplay = new();
    public InputField? codeInput;
    public Label? title;
    public Label? buttonText;
    public Label? teamInfo;
    public SceneObject? creatButton;
    public SceneObject? copyButton;

    // kept with the class: the team replies may arrive while no panel is built
    private static bool isPlayerInTeam;
    public int teamCode;
    public int userCount;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Cleared only by its current holder, so a newer panel that has taken the slot is not
        // dropped.
        if (instance == this)
            instance = null;
    }

    public static bool IsPlayerInTeam
    {
        get => isPlayerInTeam;
        set
        {
            isPlayerInTeam = value;
            instance?.UpdateTeamState(value);
        }
    }

    public void SetTeamInfos(int code, int players)
    {
        teamCode = code;
        userCount = players;
    }

    public void OpenTeamPanel()
    {
        UIManager.instance?.OpenMenuWithControl(MenuName);
        GameNet.GetTeamInfo();
    }

    public void CreatTeam() => GameNet.SendCreatTeam();

    public void GetTeamInfo() => GameNet.GetTeamInfo();

    public void JoinOrLeaveTeam()
    {
        // One button serves both actions and the flag decides which: in a team the typed text is
        // ignored and the stored teamCode is sent.
        if (isPlayerInTeam)
        {
            // "已离开队伍" comes with the reply's success, so a refused leave never reads as done
            GameNet.SendTeamLeave(teamCode);
            return;
        }

        var text = codeInput?.Text ?? string.Empty;
        if (text.Length == 0)
        {
            MessageShow.ShowText("请输入队伍码", MessageIcon.Info);
            return;
        }

        // Only a leading sign may stand beside the digits: "+12" gives 12, while " 12" and
        // "2147483648", one past the largest int, are refused before anything is sent.
        if (!TryParseCode(text, out var code))
        {
            MessageShow.ShowText(BadCodeText, MessageIcon.Info);
            return;
        }

        GameNet.SendTeamJoin(code);
        MessageShow.ShowText("加入请求已发送", MessageIcon.Info);
    }

    /// <summary>A team code is a decimal 32-bit signed integer, as the protocol carries it.</summary>
    public static bool TryParseCode(string text, out int code) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);

    public void CopyCode()
    {
        Engine.Get<InputState>().Clipboard.SetText(teamCode.ToString(CultureInfo.InvariantCulture));
        MessageShow.ShowText("已复制队伍码", MessageIcon.Info);
    }

    private void UpdateTeamState(bool inTheTeam)
    {
        foreach (var image in stateDisplay)
            image.Sprite = inTheTeam ? inTeam : outTeam;
        if (title is not null)
            title.Text = inTheTeam ? "组队游玩 - 组队中" : "组队游玩";
        if (buttonText is not null)
            buttonText.Text = inTheTeam ? "离开队伍" : "加入队伍";
        creatButton?.SetActive(!inTheTeam);
        copyButton?.SetActive(inTheTeam);
        if (teamInfo is not null)
            teamInfo.Text = inTheTeam ? "当前队伍码：" + teamCode : "没有队伍？";
        if (codeInput is null)
            return;
        codeInput.Interactable = !inTheTeam;
        // Emptied on every assignment of the flag, even when its value is unchanged.
        codeInput.Text = string.Empty;
        if (codeInput.Placeholder is Label placeholder)
            placeholder.Text = inTheTeam ? "队伍人数：" + userCount : "输入队伍码";
    }
}
