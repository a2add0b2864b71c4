using System.Numerics;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.DevServer.Simulation;

namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>
/// One user at the venue and every record its connection brought: either the network client, or a
/// raw-frame user (<see cref="SimulatedUser"/>) whose frames are decoded here and never reach the bus.
/// </summary>
internal sealed class Visitor
{
    private readonly IVisitorHost _venue;
    private readonly ZORVNetAPI? _api;
    private readonly List<INetMessage> _records = [];
    private readonly Dictionary<Type, int> _taken = [];
    private readonly List<Exception> _clientErrors = [];

    public Visitor(Venue venue, ZORVNetAPI api, string phone)
    {
        _venue = venue;
        _api = api;
        Phone = phone;
        api.OnNetError += ex =>
        {
            lock (_clientErrors)
                _clientErrors.Add(ex);
        };
    }

    /// <summary>A raw-frame visitor on its own connection; its records never reach the bus.</summary>
    public Visitor(IVisitorHost venue, SimulatedUser raw)
    {
        _venue = venue;
        Raw = raw;
        Phone = raw.Phone;
        raw.FrameReceived += (route, body) =>
        {
            if (RawRecords.Decode(route, body) is { } record)
                Add(record);
        };
    }

    public ZORVNetAPI Api => _api ?? throw new InvalidOperationException("a raw-frame visitor has no network client");

    public SimulatedUser? Raw { get; }

    public string Phone { get; }

    /// <summary>The phone number, the code and the tokens of the sign-in: what no log line may show.</summary>
    public List<string> Secrets { get; } = [];

    /// <summary>The user id, once signed in.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Failures the client reported through OnNetError.</summary>
    public IReadOnlyList<Exception> ClientErrors
    {
        get
        {
            lock (_clientErrors)
                return [.. _clientErrors];
        }
    }

    public void Add(INetMessage record)
    {
        lock (_records)
            _records.Add(record);
    }

    /// <summary>Every record of that type this visitor received so far.</summary>
    public IReadOnlyList<T> All<T>() where T : INetMessage
    {
        lock (_records)
            return [.. _records.OfType<T>()];
    }

    /// <summary>The first record of that type not taken yet, waiting for it when there is none.</summary>
    public T Next<T>(string? what = null) where T : INetMessage
    {
        T? found = default;
        _venue.WaitUntil(() =>
        {
            lock (_records)
            {
                var taken = _taken.GetValueOrDefault(typeof(T));
                var all = _records.OfType<T>().ToList();
                if (all.Count <= taken)
                    return false;
                found = all[taken];
                _taken[typeof(T)] = taken + 1;
                return true;
            }
        }, what ?? typeof(T).Name);
        return found!;
    }

    /// <summary>
    /// The next refresh reply, once the connection has taken its token: it takes it just after handing the reply
    /// on, so a request sent on seeing the reply could still carry the old, used-up one.
    /// </summary>
    public Login.RefreshToken NextRefresh(string? what = null)
    {
        var refreshed = Next<Login.RefreshToken>(what);
        _venue.WaitUntil(() => Api.Token == refreshed.token, "the refreshed token taken");
        return refreshed;
    }

    /// <summary>The server's refusal of the next request that failed: its code and description.</summary>
    public (int Code, string Description) NextRefusal(string what)
    {
        var error = Next<NetError>(what);
        Assert.NotNull(error.errMsg);
        return (error.errMsg!.Code, error.errMsg.Description);
    }

    /// <summary>Signs the raw-frame visitor in with a code read off the console and chooses its avatar and name.</summary>
    public void SignInRaw(int avatar, string nickName)
    {
        var raw = Raw ?? throw new InvalidOperationException("not a raw-frame visitor");
        Wait(raw.SignInAsync(CodeAsync, avatar, nickName), "the raw sign-in");
        UserId = raw.UserId;
    }

    /// <summary>Joins a map over raw frames; returns once the server has taken the join in.</summary>
    public void JoinRaw(int mapId, Vector3 position, Quaternion rotation)
    {
        var raw = Raw ?? throw new InvalidOperationException("not a raw-frame visitor");
        Wait(raw.JoinAsync(mapId, position, rotation), "the raw join");
        Wait(raw.RoundTripAsync(), "the raw round trip");
    }

    public void PoseRaw(Vector3 position, Quaternion rotation, float forward = 0, int emote = -1) =>
        Wait((Raw ?? throw new InvalidOperationException("not a raw-frame visitor")).SendPoseAsync(position, rotation, forward, emote), "a raw pose");

    /// <summary>Sends a request with the visitor's token over raw frames.</summary>
    public void SendRawWithToken(uint route, Google.Protobuf.IMessage message) =>
        Wait((Raw ?? throw new InvalidOperationException("not a raw-frame visitor")).SendWithTokenAsync(route, message), "a raw request on route " + route);

    public void LeaveRaw() => Wait((Raw ?? throw new InvalidOperationException("not a raw-frame visitor")).ExitAsync(), "the raw exit");

    private async Task<string> CodeAsync(string phone)
    {
        for (var i = 0; ; i++)
        {
            try
            {
                return _venue.CodeFor(phone);
            }
            catch (Xunit.Sdk.XunitException) when (i < 200)
            {
                await Task.Delay(10);
            }
        }
    }

    private static void Wait(Task task, string what) =>
        Assert.True(task.Wait(Venue.Patience), "waited in vain for " + what);

    /// <summary>Asks for a code, reads it off the server's console, logs in and reads the profile.</summary>
    public GetUserInfo SignIn()
    {
        Assert.NotNull(Api.SendVerifyCodeRequest(Phone));
        Next<Login.CodeReceive>("the code reply");
        var code = _venue.CodeFor(Phone);
        Assert.NotNull(Api.SendLoginRequest(Phone, code));
        var login = Next<Login.LoginByPhone>("the login reply");
        Secrets.AddRange([Phone, code, login.token, login.refreshToken]);
        Assert.NotNull(Api.SendGetUserInfoRequest());
        var info = Next<GetUserInfo>("the profile");
        UserId = info.Id;
        return info;
    }

    /// <summary>Chooses an avatar and a display name.</summary>
    public GetUserInfo Choose(int avatar, string nickName)
    {
        Assert.NotNull(Api.SendUpdateUserInfoRequest(avatar, nickName, 0, ""));
        return Next<GetUserInfo>("the profile after the avatar choice");
    }

    /// <summary>Joins a map; the heartbeat after it returns once the server has taken the join in.</summary>
    public void Join(int mapId, Vector3 position, Quaternion rotation)
    {
        Assert.NotNull(Api.SendUserJoinInfo(mapId, rotation, position));
        RoundTrip();
    }

    /// <summary>A heartbeat and its answer: everything sent before it has been handled, everything sent to us before has arrived.</summary>
    public void RoundTrip()
    {
        var before = All<NetAPI.NetMessage.HeartBeat>().Count;
        Assert.NotNull(Api.SendHeartBeat(UserId));
        _venue.WaitUntil(() => All<NetAPI.NetMessage.HeartBeat>().Count > before, "the heartbeat's answer");
        _taken[typeof(NetAPI.NetMessage.HeartBeat)] = before + 1;
    }
}
