/*
 * Turns one request frame into at most one answer on the same route. Handle calls Dispatch, which
 * checks the frame, finds the route, resolves the token and runs the handler, whose result Handle
 * sends as a data frame. Refusals travel up as RequestRefusedException and become error frames
 * with their own code. Disconnected handles the end of a connection, working on the same sessions
 * and meetings that Dispatch updates for token routes.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Routing;

/// <summary>Decodes each request frame, checks its token, runs its route and sends the reply or the refusal.</summary>
internal sealed class Router(ServerContext server, RouteTable routes)
{
    /// <summary>Room for the envelope around a reply.</summary>
    private const int ReplyMargin = 1024;

    public ServerContext Server => server;

    public void Handle(ClientConnection connection, Frame frame)
    {
        try
        {
            var reply = Dispatch(connection, frame);
            if (reply is null)
                return;
            // Never send what the peer itself would have to refuse as too large.
            int size = reply.CalculateSize();
            // The size is that of the bare reply, so the margin leaves space for the envelope
            // fields wrapped around it.
            if (size > Frame.MaxBodySize - ReplyMargin)
            {
                server.Log($"route {frame.Route}: reply of {size} bytes refused");
                connection.Send(Envelope.ErrorFrame(frame.Route, ErrorCodes.ServerInterfaceError, "回复数据过大"));
                return;
            }
            connection.Send(Envelope.DataFrame(frame.Route, reply));
        }
        catch (RequestRefusedException refused)
        {
            connection.Send(Envelope.ErrorFrame(frame.Route, refused.Code, refused.Message));
        }
        catch (Exception e)
        {
            // The details go to the log only; the peer gets a general text.
            server.Log($"route {frame.Route} failed: {e.GetType().Name}: {e.Message}");
            connection.Send(Envelope.ErrorFrame(frame.Route, ErrorCodes.ServerInterfaceError, "服务器内部错误"));
        }
    }

    public void Disconnected(ClientConnection connection)
    {
        // Read before Detach, so the check below does not depend on what detaching does to the
        // connection. A user with another connection still open is not reported gone.
        string? userId = connection.UserId;
        server.Sessions.Detach(connection);
        if (userId is not null && server.Sessions.ConnectionsOf(userId).Count == 0)
            server.Meetings.Gone(userId);
    }

    /// <summary>
    /// Checks run in order: frame code, route, envelope, token. An unknown route is therefore
    /// refused before its body is parsed.
    /// </summary>
    private IMessage? Dispatch(ClientConnection connection, Frame frame)
    {
        if (frame.Code != Frame.CodeData)
            throw RequestContext.BadRequest("不支持的数据帧类型");
        var entry = routes.Find(frame.Route) ?? throw RequestContext.BadRequest($"未知的路由 {frame.Route}");

        DataPackage envelope;
        try
        {
            envelope = DataPackage.Parser.ParseFrom(frame.Body.Span);
        }
        catch (InvalidProtocolBufferException)
        {
            throw RequestContext.BadRequest("数据包无法解析");
        }

        // Stays null on routes without a token; a handler there that reads RequestContext.User
        // gets an exception, which Handle answers as an internal error.
        User? user = null;
        if (entry.NeedsToken)
        {
            // The length test comes first, so an overlong token is not looked up. Overlong,
            // unknown and userless tokens all get the same refusal.
            user = envelope.Token.Length <= Bounds.MaxTokenLength && server.Tokens.UserOf(envelope.Token) is { } id ? server.Users.Find(id) : null;
            if (user is null)
                throw new RequestRefusedException(ErrorCodes.TokenInvalid, "登录已失效，请重新登录");
            // Done on each token request before the handler runs, so the handler finds the
            // connection already signed in.
            server.Sessions.SignIn(connection, user.Id);
            server.Meetings.Back(user.Id);
        }
        return entry.Handler(new RequestContext(server, connection, frame.Route, envelope, user));
    }
}
