/*
 * Signs users in and keeps their account data. A client asks for a verification code, trades phone
 * and code for an access and a refresh token, and uses the token on the remaining routes bound in
 * Register. Handlers answer by returning a message and refuse by throwing. Profile fields are read
 * and written in delegates passed to Users.Read and Users.Change. Identity registration takes two
 * steps: UniTrust hands out a ticket inside a URL, and CompleteRegistration later turns that
 * ticket back into the user.
 */
using System.Security.Cryptography;
using Google.Protobuf;
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>Verification code, phone login, profile, real-name check, token refresh, identity registration.</summary>
internal static class AccountRoutes
{
    /// <summary>
    /// Counted after trimming, so 16 characters between spaces still pass.
    /// </summary>
    public const int MaxNickNameLength = 16;

    public static void Register(RouteTable table) => table
        .WithoutToken(Routes.VerifyCode, VerifyCode)
        .WithoutToken(Routes.LoginByPhone, Login)
        .WithToken(Routes.GetUserInfo, r => Profile(r.Server, r.User))
        .WithToken(Routes.UpdateUserInfo, UpdateProfile)
        .WithToken(Routes.IdVerify, IdVerify)
        .WithToken(Routes.RefreshToken, RefreshToken)
        .WithToken(Routes.UniTrust, UniTrust);

    private static IMessage VerifyCode(RequestContext request)
    {
        string phone = request.Read(VerifyCodeReq.Parser).Phone;
        if (!IsPhoneNumber(phone))
            throw RequestContext.BadRequest("手机号格式不正确");
        // Asked before Issue, so a refused request creates no code.
        if (request.Server.SignIn.RefuseCode(phone, request.Connection.Address, request.Connection.SignInBudget) is { } refusal)
            throw RequestContext.BadRequest(refusal);
        string code = request.Server.Codes.Issue(phone);
        // The console stands in for the text message; the code goes nowhere else.
        request.Server.Log($"验证码 {code} 发往 {MaskPhone(phone)}，五分钟内有效");
        // Only a scripted test account on the test port gets the code back, never a user on the real port.
        var reply = request.Connection.OnTestPort && request.Server.TestAccounts.Contains(phone) ? code : string.Empty;
        return new VerifyCodeResp { Status = 0, Msg = "验证码已发送", Code = reply };
    }

    private static IMessage Login(RequestContext request)
    {
        var login = request.Read(LoginByPhoneReq.Parser);
        var server = request.Server;
        if (server.SignIn.RefuseLogin(login.Phone, request.Connection.Address, request.Connection.SignInBudget) is { } refusal)
            throw RequestContext.BadRequest(refusal);
        // Reached only when RefuseLogin had no objection. Only the two wrong-code results count as
        // failures against the phone; an expired or otherwise invalid code is refused without
        // being reported to SignIn.
        var check = server.Codes.Check(login.Phone, login.Code);
        if (check is CodeCheck.Wrong or CodeCheck.WrongAndEnded)
            server.SignIn.Failed(login.Phone);
        switch (check)
        {
            case CodeCheck.Accepted:
                server.SignIn.Succeeded(login.Phone);
                break;
            case CodeCheck.Expired:
                throw RequestContext.BadRequest("验证码已过期，请重新获取");
            case CodeCheck.Wrong:
                throw RequestContext.BadRequest("验证码错误");
            case CodeCheck.WrongAndEnded:
                throw RequestContext.BadRequest("验证码错误次数过多，请重新获取");
            default:
                throw RequestContext.BadRequest("验证码无效，请重新获取");
        }
        // Only an accepted code gets past the switch, so an unproven phone number never creates an
        // account.
        var user = server.Users.GetOrCreate(login.Phone);
        var (access, refresh) = server.Tokens.Issue(user.Id);
        server.Sessions.SignIn(request.Connection, user.Id);
        return new LoginByPhoneResp { Token = access, RefreshToken = refresh };
    }

    /// <summary>
    /// Shared by the plain profile request and the update, which replies with the values just
    /// stored. Points and both star counts are sent as text.
    /// </summary>
    public static UserInfoResp Profile(ServerContext server, User user) => server.Users.Read(user, u => new UserInfoResp
    {
        Id = u.Id,
        Mid = u.Mid,
        Fid = u.Fid,
        IdVerified = u.IdVerified,
        Name = u.Name,
        NickName = u.NickName,
        Gender = u.Gender,
        Title = u.Title,
        Points = u.Points.ToString(),
        CollecionStar = u.CollectionStars.ToString(),
        ActiveStar = u.ActiveStars.ToString(),
        ServerRegion = u.ServerRegion,
    });

    private static IMessage UpdateProfile(RequestContext request)
    {
        var update = request.Read(UpdateUserInfoReq.Parser);
        var server = request.Server;
        // Zero and AvatarCount itself are both valid: with a count of 20, 0 and 20 pass while -1
        // and 21 are refused.
        if (update.Fid < 0 || update.Fid > server.Config.AvatarCount)
            throw RequestContext.BadRequest("头像编号无效");
        // A blank nickname is accepted and means "keep the current one"; the avatar still changes.
        string nick = update.NickName.Trim();
        if (nick.Length > MaxNickNameLength || nick.Any(char.IsControl))
            throw RequestContext.BadRequest("昵称格式错误");
        // Runs after every check, so a refused update leaves the record untouched. The returned 0
        // is ignored.
        server.Users.Change(request.User, u =>
        {
            u.Fid = update.Fid;
            if (nick.Length > 0)
                u.NickName = nick;
            // The legal name and gender come from the real-name check only; the request's copies are ignored.
            return 0;
        });
        return Profile(server, request.User);
    }

    private static IMessage IdVerify(RequestContext request)
    {
        var form = request.Read(UserIDVerifyReq.Parser);
        var server = request.Server;
        string name = form.Name.Trim();
        if (!IsPersonName(name))
            throw RequestContext.BadRequest("姓名格式错误");
        string idCard = form.IdCard.Trim();
        // The number is checked against today's date in UTC, taken from the server's clock.
        if (!IdentityNumber.IsValid(idCard, DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime)))
            throw RequestContext.BadRequest("证件号格式不正确");
        var user = request.User;
        // A phone mismatch is an ordinary reply with Ok false, unlike the format errors above,
        // which are thrown.
        if (form.Mobile != user.Phone)
            return new UserIDverifyResultResp { Ok = false, Msg = "手机号与登录账号不一致" };
        return server.Users.Change(user, u =>
        {
            // A repeated check reports success but keeps the name and gender stored the first
            // time.
            if (u.IdVerified)
                return new UserIDverifyResultResp { Ok = true, Msg = "已完成实名认证" };
            // Only what the profile shows is kept; the identity number itself is not stored.
            u.IdVerified = true;
            u.Name = name;
            u.Gender = IdentityNumber.GenderOf(idCard);
            return new UserIDverifyResultResp { Ok = true, Msg = "实名认证完成" };
        });
    }

    private static IMessage RefreshToken(RequestContext request)
    {
        // The token to exchange comes from the envelope, and no message body is read. A null
        // result becomes TokenInvalid instead of a bad request.
        string fresh = request.Server.Tokens.Replace(request.Envelope.Token)
            ?? throw new RequestRefusedException(ErrorCodes.TokenInvalid, "登录已失效，请重新登录");
        return new RefreshTokenResp { Token = fresh };
    }

    private static IMessage UniTrust(RequestContext request)
    {
        string idCard = request.Read(UniTrustReq.Parser).Id.Trim();
        var server = request.Server;
        if (!IdentityNumber.IsValid(idCard, DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime)))
            throw RequestContext.BadRequest("证件号格式不正确");
        // The ticket carries the user's id to the registration page; the identity number is only
        // validated here and is not passed on.
        string ticket = server.Tickets.Issue(request.User.Id);
        return new UniTrustResp { Url = server.BaseUrl + "/unitrust/register?ticket=" + ticket };
    }

    /// <summary>The registration page was opened: the user gets its identifier and every connection of it the notice.</summary>
    public static bool CompleteRegistration(ServerContext server, string ticket)
    {
        // False when the ticket yields no user id or when that user cannot be found.
        if (server.Tickets.Redeem(ticket) is not { } userId || server.Users.Find(userId) is not { } user)
            return false;
        string did = server.Users.Change(user, u =>
        {
            // An existing identifier is kept, so completing again announces the same one. Eight
            // random bytes give 16 hex digits after the prefix.
            if (u.Mid.Length == 0)
                u.Mid = "did:tv:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
            return u.Mid;
        });
        var notice = Envelope.DataFrame(Routes.UniTrustNotify, new UniTrustNotifyResp { Uid = user.Id, Did = did });
        foreach (var peer in server.Sessions.ConnectionsOf(user.Id))
            peer.Send(notice);
        return true;
    }

    /// <summary>
    /// IsAsciiDigit is stricter than IsDigit, which also accepts the digits of other scripts.
    /// </summary>
    public static bool IsPhoneNumber(string phone) => phone.Length == 11 && phone.All(char.IsAsciiDigit);

    /// <summary>
    /// 12345678901 becomes 123****8901; anything shorter than seven characters is starred out
    /// completely.
    /// </summary>
    public static string MaskPhone(string phone) =>
        phone.Length >= 7 ? phone[..3] + "****" + phone[7..] : new string('*', phone.Length);

    /// <summary>
    /// Expects a trimmed name. Letters of any script pass, as do the two dots used inside
    /// transliterated names; digits do not.
    /// </summary>
    private static bool IsPersonName(string name) =>
        name.Length is >= 2 and <= 30 && name.All(c => char.IsLetter(c) || c is '·' or '•' or ' ');
}
