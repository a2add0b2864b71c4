using System.Numerics;
using NetAPI;
using NetAPI.NetMessage;

namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>One user's client at the venue and every record its connection brought.</summary>
internal sealed class Visitor
{
    private readonly Venue _venue;
    private readonly List<INetMessage> _records = [];
    private readonly Dictionary<Type, int> _taken = [];
    private readonly List<Exception> _clientErrors = [];

    public Visitor(Venue venue, ZORVNetAPI api, string phone)
    {
        _venue = venue;
        Api = api;
        Phone = phone;
        api.OnNetError += ex =>
        {
            lock (_clientErrors)
                _clientErrors.Add(ex);
        };
    }

    public ZORVNetAPI Api { get; }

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

    /// <summary>The server's refusal of the next request that failed: its code and description.</summary>
    public (int Code, string Description) NextRefusal(string what)
    {
        var error = Next<NetError>(what);
        Assert.NotNull(error.errMsg);
        return (error.errMsg!.Code, error.errMsg.Description);
    }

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
