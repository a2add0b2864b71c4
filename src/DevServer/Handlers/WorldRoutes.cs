/*
 * Serves exhibit media lookups, registered without a token, and the announcement list, registered
 * with one. Both handlers read the server's configuration and turn configured file names into
 * addresses on the HTTP side.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>Exhibit media addresses and announcements.</summary>
internal static class WorldRoutes
{
    public static void Register(RouteTable table) => table
        .WithoutToken(Routes.Media, Media)
        .WithToken(Routes.NotifyList, Announcements);

    private static IMessage Media(RequestContext request)
    {
        int fid = request.Read(MediaReq.Parser).Fid;
        var server = request.Server;
        var exhibit = server.Config.Exhibits.FirstOrDefault(e => e.Fid == fid);
        // An unknown number gets an empty address, which leaves the viewer's video button off.
        if (exhibit is null)
            return new Media { Fid = fid };
        // The exhibit's own address wins over its file. With no address and a file "a.mp4", the
        // result is the HTTP base address plus "/media/a.mp4"; with neither, the address is empty
        // but id, name and type still go out.
        string url = exhibit.Url is { Length: > 0 } own ? server.Expand(own)
            : exhibit.File is { Length: > 0 } file ? server.FileUrl("media", file)
            : "";
        return new Media { Id = exhibit.Id, Fid = fid, Url = url, Name = exhibit.Name, Type = exhibit.Type };
    }

    private static IMessage Announcements(RequestContext request)
    {
        var server = request.Server;
        var reply = new NotifyList();
        foreach (var a in server.Config.Announcements)
        {
            var notify = new Notify { Title = a.Title, Time = a.Time, Typ = a.Typ, TypStr = a.TypStr, Content = a.Content };
            // Entries that already are addresses pass through FileUrl with only "{base}" replaced.
            notify.Media.Add(a.Media.Select(m => server.FileUrl("media", m)));
            reply.List.Add(notify);
        }
        return reply;
    }
}
