/*
 * Checks what the server reports about its version and package files, and how its configuration
 * file is written and read. The first test runs on TestServer with a configuration passed in
 * memory. The second starts DevServerHost directly on an empty data folder, so that the start
 * options meet a configuration the host has to create itself. The last two call ConfigStore alone,
 * with no server running.
 */
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class SystemInfoTests
{
    [Fact]
    public async Task Lists_each_package_file_under_its_own_name_with_a_stamp_that_follows_changes()
    {
        await using var server = await TestServer.StartAsync(DefaultConfig.Create() with { Version = "2.1.0", ForceUpdate = true });
        string packages = server.Host.Context.PackagesFolder;
        // Both files get the same fixed write time, so a difference between their reported stamps
        // cannot come from when the test ran.
        var stamp = new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var name in new[] { "主场景_N", "HistoricSite_N" })
        {
            File.WriteAllBytes(Path.Combine(packages, name), [1, 2, 3]);
            File.SetLastWriteTimeUtc(Path.Combine(packages, name), stamp);
        }
        // A dot file must stay out of the reply; the exact two-item comparison of Sources below
        // would fail if it were listed.
        File.WriteAllText(Path.Combine(packages, ".hidden"), "");
        var client = await server.ConnectAsync();

        var before = await client.AskAsync(Routes.SystemInfo, SystemInfo.Parser);
        // Rewritten within the same second (same time stamp on disk, other length).
        File.WriteAllBytes(Path.Combine(packages, "主场景_N"), [1, 2, 3, 4]);
        // Puts the old write time back, so only the content, now 4 bytes instead of 3, can account
        // for a new stamp.
        File.SetLastWriteTimeUtc(Path.Combine(packages, "主场景_N"), stamp);
        var after = await client.AskAsync(Routes.SystemInfo, SystemInfo.Parser);

        Assert.Equal(("2.1.0", true, server.Host.BaseUrl + "/download"), (before.Version, before.IsForce, before.ApkDownloadUrl));
        // Exact equality works because the server's clock stands still until a test advances it.
        Assert.Equal((int)server.Clock.GetUtcNow().ToUnixTimeSeconds(), before.Time);
        // The app keeps the last path segment of each address as the file name.
        Assert.Equal([server.Host.BaseUrl + "/packages/HistoricSite_N", server.Host.BaseUrl + "/packages/主场景_N"],
            before.Sources.Select(s => s.SourceUrl));
        // Index 0 is HistoricSite_N, untouched between the two requests, and index 1 is the
        // rewritten 主场景_N, in the order asserted above.
        Assert.Equal(before.Sources[0].Time, after.Sources[0].Time);
        Assert.NotEqual(before.Sources[1].Time, after.Sources[1].Time);
    }

    [Fact]
    public async Task The_version_and_packages_folder_given_at_start_replace_the_configured_ones()
    {
        string folder = Path.Combine(Path.GetTempPath(), "devserver-version-" + Guid.NewGuid().ToString("N"));
        string built = Path.Combine(folder, "built");
        Directory.CreateDirectory(built);
        File.WriteAllText(Path.Combine(built, "testscene"), "x");
        // The host is disposed at the end of this block, before the folder it uses is deleted.
        await using (var host = await DevServerHost.StartAsync(new()
        {
            TcpPort = 0, TestTcpPort = null, HttpPort = 0, DataFolder = folder, Version = "9.9.9", PackagesFolder = built, Output = TextWriter.Null,
        }))
        {
            Assert.Null(host.TestTcpPort);
            await using var client = await RawClient.ConnectAsync(host.TcpPort);
            var info = await client.AskAsync(Routes.SystemInfo, SystemInfo.Parser);
            Assert.Equal("9.9.9", info.Version);
            Assert.Equal(host.BaseUrl + "/packages/testscene", Assert.Single(info.Sources).SourceUrl);
        }
        // A fresh data folder gets the default configuration written out for editing.
        Assert.True(File.Exists(Path.Combine(folder, ConfigStore.FileName)));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_broken_configuration_file_is_a_clear_error()
    {
        string folder = Path.Combine(Path.GetTempPath(), "devserver-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The JSON breaks off after the key, so parsing must fail instead of falling back to
        // defaults.
        File.WriteAllText(Path.Combine(folder, ConfigStore.FileName), "{ \"version\": ");
        var error = Assert.Throws<InvalidDataException>(() => ConfigStore.LoadOrCreate(folder));
        Assert.Contains(ConfigStore.FileName, error.Message);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_written_defaults_read_back_equal()
    {
        string folder = Path.Combine(Path.GetTempPath(), "devserver-config-" + Guid.NewGuid().ToString("N"));
        // The folder does not exist yet, so this call creates it and writes the defaults; the
        // second call then reads that file.
        ConfigStore.LoadOrCreate(folder);
        var read = ConfigStore.LoadOrCreate(folder);
        var defaults = DefaultConfig.Create();
        // Compared as JSON text, because record equality would compare array or list members by
        // reference and not by content.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(defaults, ConfigStore.Json), System.Text.Json.JsonSerializer.Serialize(read, ConfigStore.Json));
        Directory.Delete(folder, recursive: true);
    }
}
