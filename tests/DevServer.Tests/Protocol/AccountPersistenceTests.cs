/*
 * Runs the server twice on one account folder to check what outlives a restart. The first run
 * signs in, verifies, renames, completes a quest and refreshes the token. The stored file is then
 * searched for secrets, and the second run is asked for the same profile. Both runs share only the
 * folder, so the first server must be disposed before the file is read and the second one starts.
 */
using TeloVarin.DevServer.Tests.Accounts;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public sealed class AccountPersistenceTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance per test, and the GUID keeps its folder apart from that of
    /// another run on the same machine.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "devserver-persist-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Accounts_and_tokens_survive_a_restart_without_a_usable_token_on_disk()
    {
        string phone = "13712345678", idCard = IdentityNumberTests.Make();
        string token, ended;
        UserInfoResp before;
        await using (var first = await TestServer.StartAsync(folder: _folder))
        {
            var client = await first.SignInAsync(phone);
            await client.AskAsync(Routes.IdVerify, new UserIDVerifyReq { Name = "王五", Mobile = phone, IdCard = idCard }, withToken: true);
            await client.AskAsync(Routes.UpdateUserInfo, new UpdateUserInfoReq { Fid = 3, NickName = "五哥" }, withToken: true);
            await client.AskAsync(Routes.QuestComplete, new UserQuestCompleteReq { QuestId = "login", Typ = 2 }, withToken: true);
            before = await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
            // Read before the refresh: AskAsync leaves client.Token alone, so this is the token
            // that the next call ends.
            ended = client.Token;
            token = (await client.AskAsync(Routes.RefreshToken, RefreshTokenResp.Parser, withToken: true)).Token;
        }

        string stored = File.ReadAllText(Path.Combine(_folder, "accounts.json"));
        Assert.DoesNotContain(token, stored);
        Assert.DoesNotContain(idCard, stored);

        await using var second = await TestServer.StartAsync(folder: _folder);
        var again = await second.ConnectAsync();
        again.Token = ended;
        Assert.Equal(401, (await again.AskAsync(Routes.GetUserInfo, withToken: true)).Error().Code);
        again.Token = token;
        // Generated messages compare field by field, so this covers the whole profile, with avatar
        // 3 and the nickname.
        Assert.Equal(before, await again.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true));

        // A new phone after the restart gets a new id, not one handed out before.
        var newcomer = await second.SignInAsync("13700000001");
        Assert.NotEqual(before.Id, (await newcomer.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true)).Id);
    }

    /// <summary>
    /// Runs after the test method, when both servers have been disposed and no longer use the
    /// folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
