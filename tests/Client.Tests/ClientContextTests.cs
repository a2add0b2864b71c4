/*
 * Checks that a test ClientContext keeps its files under the folder it is given and points a
 * network client at local servers. Each test gets its own temporary root, removed by Dispose with
 * everything in it.
 */
using NetAPI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests;

public sealed class ClientContextTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("client-context-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void ATestContextKeepsEverythingItWritesUnderItsRoot()
    {
        using var stage = new TestStage();
        var context = ClientContext.ForTests(stage.Engine, _root, version: "2.0.1");

        context.PreferenceStore.SetString("UserID", "u-1");
        context.CredentialStore.Store("token", "secret");

        Assert.Equal("2.0.1", context.AppVersion);
        Assert.Equal("secret", context.CredentialStore.Read("token"));
        var written = Directory.GetFiles(_root, "*", SearchOption.AllDirectories);
        // One preference and one credential were stored, each in a file of its own, so a third
        // file would mean the context writes something unasked.
        Assert.Equal(2, written.Length);
        Assert.True(context.ContentRegistry.TryGetComponentType("MeshRenderer", out _));
        Assert.Null(context.Desktop.MoveStickArea());
        Assert.False(context.Desktop.IsTyping());
    }

    /// <summary>
    /// The API servers take the first two configured ports. SpriteServer and LocalTest answer 30001
    /// and 27077, which are not among the values passed to ServerPorts.
    /// </summary>
    [Theory]
    [InlineData(ZORVNetAPI.ServerList.APIServer, 31000)]
    [InlineData(ZORVNetAPI.ServerList.APITestServer, 31001)]
    [InlineData(ZORVNetAPI.ServerList.SpriteServer, 30001)]
    [InlineData(ZORVNetAPI.ServerList.LocalTest, 27077)]
    public void ANetworkClientIsPointedAtTheConfiguredPorts(ZORVNetAPI.ServerList server, int port)
    {
        using var stage = new TestStage();
        var context = ClientContext.ForTests(stage.Engine, _root, ports: new ServerPorts(31000, 31001, 31002));
        var api = new ZORVNetAPI();

        context.Connect(api);

        Assert.Equal(port, api.ServerPort(server));
        Assert.Equal("127.0.0.1", api.MainServerAddress);
    }
}
