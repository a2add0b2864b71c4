/*
 * Checks the profile page and the avatar chooser on a staged main scene. The profile tests build a
 * GetUserInfo message with Info, pass it to SetUserInfo and read back the labels and bars,
 * including how bad counts and a missing mid are handled. The chooser tests open it for a gender
 * and follow a slot choice through to the OnAvatarSelected event. Both panels are reached through
 * static instances that the stage supplies.
 */
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Tests.Account;

[Collection(NetStaticsCollection.Name)]
public sealed class ProfileAndChooserTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public void Dispose() => _main.Dispose();

    private static ProfilePage Page => ProfilePage.instance!;

    private static AvatarSelect Chooser => AvatarSelect.instance!;

    /// <summary>
    /// The defaults give easy fractions, 53 of 106 for a half bar and 10 of 10 for a full one.
    /// Counts are strings, so a test can pass text that is not a number.
    /// </summary>
    private static GetUserInfo Info(string collect = "53", string active = "10", string mid = "", int gender = 1) => new()
    {
        Name = "张三",
        Title = "讲解员",
        Mid = mid,
        Points = "120",
        CollecionStar = collect,
        ActiveStar = active,
        Gender = gender,
    };

    [Fact]
    public void TheUserInformationFillsEveryLineAndBothBars()
    {
        Page.SetUserInfo(Info(mid: "did:123"));

        Assert.Equal("张三", Page.userName!.Text);
        Assert.Equal("讲解员", Page.userRep!.Text);
        Assert.Equal("数字身份标识：did:123", Page.code!.Text);
        Assert.Equal("积分：120", Page.score!.Text);
        Assert.Equal("收集星 53/106", Page.collectText!.Text);
        Assert.Equal(0.5f, Page.collectProgress!.Value, 3);
        // One call has to feed both the page and the separate button elements, which repeat the
        // name and the collection count.
        Assert.Equal(0.5f, Page.buttonCollectPorgress!.FillAmount, 3);
        Assert.Equal("53/106", Page.buttonCollectText!.Text);
        Assert.Equal("活跃星 10/10", Page.activeText!.Text);
        Assert.Equal(1f, Page.activeProgress!.Value, 3);
        Assert.Equal("姓名\t\t\t\t张三\r\n性别\t\t\t\t男", Page.detailInfo!.Text);
        Assert.Equal("张三", Page.buttonPlayerName!.Text);
        Assert.Contains(_main.Stage.Logs, l => l.Text == "更新用户信息");
    }

    /// <summary>
    /// Each count is judged on its own: in the second row the empty collection count is skipped
    /// while the active count still changes to 3/10.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("", "3")]
    [InlineData("1.5", "x")]
    public void StarCountsMissingOrNotWholeLeaveTheirLinesAndTheRestUpdates(string collect, string active)
    {
        // A good message first puts known values on the page, so a line the second message leaves
        // alone shows 53/106 or 10/10.
        Page.SetUserInfo(Info());
        Page.SetUserInfo(Info(collect, active));

        Assert.Equal("收集星 53/106", Page.collectText!.Text);
        Assert.Equal(0.5f, Page.buttonCollectPorgress!.FillAmount, 3);
        Assert.Equal("53/106", Page.buttonCollectText!.Text);
        Assert.Equal(active == "3" ? "活跃星 3/10" : "活跃星 10/10", Page.activeText!.Text);
        Assert.Equal("张三", Page.buttonPlayerName!.Text);
        _main.Stage.AssertNoExceptions();
    }

    /// <summary>
    /// Codes other than 1 and 2 give the unknown text, on both sides of the valid range.
    /// </summary>
    [Theory]
    [InlineData(1, "男")]
    [InlineData(2, "女")]
    [InlineData(0, "未知")]
    [InlineData(3, "未知")]
    public void GenderTexts(int gender, string text) => Assert.Equal(text, ProfilePage.GetGender(gender));

    [Fact]
    public void WithoutAMidTheInvitationShowsAndTheMidButtonOpensTheRegistrationWhichSendsAndEmptiesTheNumber()
    {
        GameNet.instance!.mid = string.Empty;
        // A mid of blanks only counts as missing, so the invitation replaces the identity line.
        Page.SetUserInfo(Info(mid: "  "));
        Assert.Equal("<color=#06FFF6>快来领取数字身份</color>", Page.code!.Text);

        Page.midButton!.OnClick.Invoke();
        Assert.True(Page.verifyPage!.ActiveSelf);
        Page.idInput!.Text = "110101199003071234";
        Page.SendMidReg(true);
        _main.Stage.Step();

        Assert.False(Page.verifyPage.ActiveSelf);
        Assert.Equal(string.Empty, Page.idInput.Text);
        // The typed number is personal data: sending it must clear the field and must not leave it
        // in any log line.
        Assert.DoesNotContain(_main.Stage.Logs, l => l.Text.Contains("110101199003071234", StringComparison.Ordinal));
    }

    /// <summary>
    /// Codes 0 and 5 both fall back to the male panel, but only 0 is reported as unknown.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(0, true, false)] // the scene's default: the male panel
    [InlineData(5, true, false)]
    public void TheChooserOpensOnTheSubPanelOfTheGender(int gender, bool male, bool female)
    {
        Chooser.OpenAvatarSelect(gender);

        Assert.True(Chooser.avatarPanel!.ActiveSelf);
        Assert.Equal(male, Chooser.mPanel!.ActiveSelf);
        Assert.Equal(female, Chooser.fPanel!.ActiveSelf);
        Assert.True(Chooser.m1!.Interactable && Chooser.f2!.Interactable);
        var unknown = gender == 0;
        // Comparing with the flag checks both directions: the error must be logged for 0 and must
        // be absent for the other codes, 5 included.
        Assert.Equal(unknown, _main.Stage.LogsOf(LogKind.Error).Any(l => l.Text == "未知性别"));
        if (unknown)
            Assert.Equal("服务器返回未知性别信息\n使用默认设置", _main.Toast.textContent!.Text);
    }

    [Fact]
    public void ALaterSlotReplacesTheFirstAndTheConfirmSendsItOnceAChoiceIsMade()
    {
        var raised = new List<int>();
        void Record(int slot) => raised.Add(slot);
        // The event is static, so a handler left on it would outlive this test and be called by
        // later ones; hence the finally block.
        AvatarSelect.OnAvatarSelected += Record;
        try
        {
            Chooser.OpenAvatarSelect(2);
            Assert.False(Chooser.confirmButton!.Interactable);

            Chooser.SelectAvatar(1);
            Chooser.SelectAvatar(3);
            // There are four slots, so 9 is ignored and the choice stays at 3.
            Chooser.SelectAvatar(9);

            Assert.Equal(3, Chooser.selectAvatar);
            // Slots count from 1, so slot 3 lights the third highlight, and the earlier choice of
            // slot 1 is no longer lit.
            Assert.Equal([false, false, true, false],
                new[] { Chooser.avatar1Select, Chooser.avatar2Select, Chooser.avatar3Select, Chooser.avatar4Select }.Select(h => h!.ActiveSelf));
            Assert.True(Chooser.confirmButton.Interactable);

            Chooser.confirmButton.OnClick.Invoke();
            // Only confirming raises the event, once and with the final slot; the earlier
            // selections leave no trace in the list.
            Assert.Equal([3], raised);
            Assert.False(Chooser.avatarPanel!.ActiveSelf);
            // Confirming also disables the slot buttons, which OpenAvatarSelect had enabled.
            Assert.False(Chooser.m1!.Interactable || Chooser.m2!.Interactable || Chooser.f1!.Interactable || Chooser.f2!.Interactable);
        }
        finally
        {
            AvatarSelect.OnAvatarSelected -= Record;
        }
    }
}
