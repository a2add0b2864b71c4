using Google.Protobuf;
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Routing;

/// <summary>One request as a route sees it.</summary>
internal sealed class RequestContext(ServerContext server, ClientConnection connection, uint route, DataPackage envelope, User? user)
{
    public ServerContext Server { get; } = server;
    public ClientConnection Connection { get; } = connection;
    public uint Route { get; } = route;
    public DataPackage Envelope { get; } = envelope;

    /// <summary>The user of the request's token; set on every route that needs one.</summary>
    public User User => user ?? throw new InvalidOperationException("This route carries no token.");

    /// <summary>The user the connection is signed in as, for routes without a token; may be null.</summary>
    public User? ConnectionUser => user ?? (Connection.UserId is { } id ? Server.Users.Find(id) : null);

    public T Read<T>(MessageParser<T> parser) where T : IMessage<T>
    {
        try
        {
            return parser.ParseFrom(Envelope.Body);
        }
        catch (InvalidProtocolBufferException)
        {
            throw new RequestRefusedException(ErrorCodes.RequestDataError, "请求数据无法解析");
        }
    }

    public static RequestRefusedException BadRequest(string description) => new(ErrorCodes.RequestDataError, description);
}
