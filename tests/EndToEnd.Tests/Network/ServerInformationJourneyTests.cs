/*
 * Checks what a client can learn from the server without signing in: its clock, and the package
 * files it offers for download. The second test writes files into the venue's package folder, asks
 * for the system information over the game connection, then fetches each listed address over HTTP
 * and compares the bytes.
 */
using System.Text;
using NetAPI.NetMessage;
using TeloVarin.Platform.Http;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class ServerInformationJourneyTests
{
    [Fact]
    public void HeartbeatIsAnsweredWithTheServersClock()
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();

        Assert.NotNull(visitor.Api.SendHeartBeat(""));

        // The venue's clock stands still unless advanced, so the second can be compared exactly.
        Assert.Equal((int)Venue.ServerNow.ToUnixTimeSeconds(), visitor.Next<NetAPI.NetMessage.HeartBeat>().time);
        Assert.Empty(visitor.All<NetError>());
    }

    [Fact]
    public void SystemInformationListsEachPackageFileWithAnAddressThatServesIt()
    {
        using var venue = new Venue(version: "3.2.1");
        // The first file is 120,000 bytes, as each of its 40,000 characters takes three in UTF-8;
        // the second is five bytes.
        var packages = new Dictionary<string, byte[]>
        {
            ["主场景_N"] = Encoding.UTF8.GetBytes(new string('场', 40_000)),
            ["HistoricSite_N"] = [1, 2, 3, 4, 5],
        };
        // The server is already running when these files appear, so the list must reflect the
        // folder's later contents.
        foreach (var (name, bytes) in packages)
            File.WriteAllBytes(Path.Combine(venue.PackagesFolder, name), bytes);
        var visitor = venue.Arrive();

        SystemInfo? info = null;
        Assert.NotNull(visitor.Api.SendGetSystemInfoRequest(record => info = record));
        venue.WaitUntil(() => info != null, "the system information");

        Assert.Equal(("3.2.1", false, (int)Venue.ServerNow.ToUnixTimeSeconds()), (info!.Version, info.IsForce, info.Time));
        Assert.Equal(venue.Server.BaseUrl + "/download", info.ApkDownloadUrl);
        Assert.Equal(packages.Count, info.ABList.Count);
        var http = HttpService.Of(venue.Stage.Engine);
        foreach (var source in info.ABList)
        {
            // The client names a package by the last segment of its address.
            var name = source.SourceUrl[(source.SourceUrl.LastIndexOf('/') + 1)..];
            // The lookup uses the segment as it stands, so the address must carry the Chinese name
            // without percent-encoding.
            Assert.True(packages.ContainsKey(name), $"{source.SourceUrl} names a package file");
            Assert.True(source.Time > 0);
            var download = http.Get(source.SourceUrl);
            venue.WaitUntil(() => download.IsDone, "the download of " + name);
            Assert.Equal(HttpRequestState.Finished, download.State);
            // The start-up update shows progress against the announced length.
            Assert.Equal(packages[name].Length, download.TotalBytes);
            Assert.Equal(packages[name], download.Body);
        }
    }
}
