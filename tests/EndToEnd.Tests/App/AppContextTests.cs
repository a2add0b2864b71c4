/*
 * Checks how AppRoot.BuildContext turns loaded settings into the addresses, ports, folders and
 * stores the app works with. Two contexts are built from the same engine, device and machine
 * folders: one with the embedded server and no profile, the other with a profile and a remote
 * server. Comparing them shows which values follow the settings and that the two instances share
 * no data folder or preference file.
 */
using System.Collections;
using NetAPI;
using TeloVarin.App.Composition;
using TeloVarin.App.Settings;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Storage;
using TeloVarin.TestKit;

namespace TeloVarin.EndToEnd.Tests.App;

public sealed class AppContextTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("app-context-").FullName;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the temporary root belongs to
    /// one test and is removed after it.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// With no file and an empty environment table, only the given arguments and the defaults
    /// count, whatever variables the machine has set.
    /// </summary>
    private static AppSettings Settings(params string[] arguments) => SettingsLoader.Load(null, new Hashtable(), arguments);

    [Fact]
    public void TheSettingsReachTheClientAndTwoProfilesKeepApartFolders()
    {
        using var stage = new TestStage();
        var device = new DeviceServices(new ApplicationInfo("1.2.3", AppRoot.PackageId, PlatformKind.Linux), new HardwareInfo(4, 8192));
        var machine = DataDirectories.UnderRoot(_root);

        var usual = AppRoot.BuildContext(Settings("--server-port=31000", "--test-server-port=31001", "--http-port=31002", "--privacy-url=https://p"), stage.Engine, device, machine);
        var alice = AppRoot.BuildContext(Settings("--profile=alice", "--no-embedded-server", "--server-address=venue.example"), stage.Engine, device, machine);

        // No server address was given, and the embedded server is on by default, so its own
        // address is used.
        Assert.Equal(EmbeddedServer.Address, usual.ServerAddress);
        Assert.Equal(31000, usual.Ports.PortOf(ZORVNetAPI.ServerList.APIServer));
        Assert.Equal(31002, usual.Ports.Http);
        Assert.Equal("https://p", usual.PrivacyUrl);
        // Without an intro address of its own the embedded server's clip plays; a remote server gives none.
        Assert.Equal("http://127.0.0.1:31002/media/intro.mp4", usual.IntroVideoUrl);
        Assert.Equal("", alice.IntroVideoUrl);
        Assert.Equal(("http://127.0.0.1:31002/terms", ""), (usual.UserTermsUrl, alice.UserTermsUrl));
        Assert.Equal("", alice.PrivacyUrl);
        Assert.Equal("venue.example", alice.ServerAddress);
        Assert.Equal("alice", alice.Profile);
        // Without a profile the machine's folder is used as it is; only a named profile gets a
        // folder of its own.
        Assert.Equal(machine.PersistentDataPath, usual.DataDirectories.PersistentDataPath);
        Assert.NotEqual(usual.DataDirectories.PersistentDataPath, alice.DataDirectories.PersistentDataPath);
        Assert.NotEqual(usual.DataDirectories.ConfigPath, alice.DataDirectories.ConfigPath);
        Assert.NotEqual(usual.PreferenceStore.FilePath, alice.PreferenceStore.FilePath);
        Assert.IsType<ProfileCredentialStore>(alice.CredentialStore);
        // Without a profile there is no special data folder and the result is null; a profile puts
        // it under that profile's persistent data.
        Assert.Null(EmbeddedServer.DataFolderOf(usual));
        Assert.Equal(Path.Combine(alice.DataDirectories.PersistentDataPath, "DevServer"), EmbeddedServer.DataFolderOf(alice));
    }
}
