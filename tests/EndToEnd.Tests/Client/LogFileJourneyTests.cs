/*
 * Drives a first login through the screens of a client started with the test switch, then reads
 * its log file from disk. The steps up to the login click are borrowed from LoginJourneyTests; the
 * real-name form, the avatar choice and the completed panel follow here, so that by the end a
 * token exists to search for.
 */
using System.Text;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.EndToEnd.Tests.Network;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>A run with the test switch on writes its log file, and nothing the user typed or was sent back is in it.</summary>
[Collection(JourneyCollection.Name)]
public sealed class LogFileJourneyTests
{
    [Fact]
    public void A_first_login_with_the_test_switch_leaves_a_log_file_without_any_secret_as_text_or_hex()
    {
        const string phone = "13900000031";
        const string name = "李小红";
        const string idNumber = "110105199003070017";
        using var venue = new ClientVenue(testSwitch: true);
        using var calm = venue.KeepWatchdogCalm();
        var login = LoginJourneyTests.Arrive(venue);
        var code = LoginJourneyTests.AskCode(venue, login, phone);
        LoginJourneyTests.PressLogin(login, phone, code);
        venue.WaitUntil(() => login.iDVerifyPanel!.ActiveSelf, "the real-name form");
        login.verifyName!.Text = name;
        login.verifyId!.Text = idNumber;
        login.iDVerifyButton!.OnClick.Invoke();
        venue.WaitUntil(() => venue.Stage.Logs.Any(l => l.Text == "实名认证完成"), "the real-name check passed");
        venue.WaitUntil(() => AvatarSelect.instance?.avatarPanel is { ActiveSelf: true }, "the avatar choice");
        AvatarSelect.instance!.SelectAvatar(2);
        AvatarSelect.instance.confirmButton!.OnClick.Invoke();
        venue.WaitUntil(() => login.logCompletePanel!.ActiveSelf, "the completed panel");
        var token = GameNet.NetAPI!.Token ?? string.Empty;
        Assert.NotEmpty(token);

        // Single fails on no file as well as on two, and the file is read while the client is
        // still up, since the venue is disposed only when the method ends.
        var file = Assert.Single(Directory.GetFiles(venue.Context.LogDirectory));
        var text = File.ReadAllText(file, Encoding.UTF8);
        // These two positive checks show that real entries reached the file; without them the
        // absence checks below would pass on an empty one.
        Assert.Contains("：Log\n\t", text);
        Assert.Contains("实名认证完成", text);
        foreach (var secret in new[] { phone, code, name, idNumber, token })
        {
            Assert.DoesNotContain(secret, text);
            // BitConverter writes upper-case pairs joined by dashes, so a phone starting 139 is
            // searched for as 31-33-39.
            Assert.DoesNotContain(BitConverter.ToString(Encoding.UTF8.GetBytes(secret)), text);
        }
    }
}
