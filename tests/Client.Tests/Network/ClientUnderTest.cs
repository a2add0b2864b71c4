/*
 * Sets up a network client with a loopback server for one test and takes both down again.
 * NewClient clears what earlier tests left in the frame loop and on the bus, Create hooks up the
 * error list and calls Init, and ConnectAsync goes on to accept a peer. Log lines and errors can
 * arrive on other threads, so both lists are guarded by locks.
 */
using NetAPI;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Tests.Network;

/// <summary>A client connected to a scripted loopback peer, on an empty bus.</summary>
internal sealed class ClientUnderTest : IDisposable
{
    private readonly List<string> _lines = [];

    private ClientUnderTest(LoopbackServer server, ZORVNetAPI api)
    {
        Server = server;
        Api = api;
        Log.MessageLogged += Collect;
    }

    public LoopbackServer Server { get; }

    public ZORVNetAPI Api { get; }

    public ScriptedPeer Peer { get; private set; } = null!;

    public List<Exception> NetErrors { get; } = [];

    /// <summary>Every log line printed since the client was made.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy is returned, so a test can walk it while new lines come in.
            lock (_lines)
                return [.. _lines];
        }
    }

    public static ZORVNetAPI NewClient(int port, bool handOff, bool debug)
    {
        // Leftover actions run before the bus is emptied, so anything they subscribe is removed as
        // well.
        FrameLoop.Drain();
        NetEventBus.CleanAllsubscribe();
        return new ZORVNetAPI { debugThreadPoor = handOff, debugMsg = debug, ServerPort = _ => port };
    }

    public static ClientUnderTest Create(bool handOff = false, bool debug = false)
    {
        var server = new LoopbackServer();
        var api = NewClient(server.Port, handOff, debug);
        var client = new ClientUnderTest(server, api);
        api.OnNetError += ex =>
        {
            lock (client.NetErrors)
                client.NetErrors.Add(ex);
        };
        api.Init();
        return client;
    }

    public static async Task<ClientUnderTest> ConnectAsync(bool handOff = false, bool debug = false)
    {
        var client = Create(handOff, debug);
        await client.ConnectAgainAsync();
        return client;
    }

    /// <summary>Connects (again) and accepts the new connection; waits until its receive chain runs.</summary>
    public async Task ConnectAgainAsync()
    {
        var completed = new TaskCompletionSource<ZORVNetAPI.ConnectResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Api.ConnectAPI(ZORVNetAPI.ServerList.APIServer, result => completed.TrySetResult(result));
        // Each call replaces Peer without disposing the old one; a test that reconnects must keep
        // the first peer and dispose it itself.
        Peer = await Server.AcceptAsync();
        var result = await completed.Task.WaitAsync(LoopbackServer.Patience);
        Assert.True(result.Connected);
        // The connect result can arrive before receiveTaskAPI is set, so the test waits for it
        // separately.
        await FrameLoop.UntilAsync(() => Api.receiveTaskAPI != null, "the receive chain");
    }

    public int NetErrorCount
    {
        get
        {
            lock (NetErrors)
                return NetErrors.Count;
        }
    }

    private void Collect(LogMessage message)
    {
        lock (_lines)
            _lines.Add(message.Text);
    }

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        Api.Close();
        FrameLoop.Drain();
        // Peer is still null when the client was created but never connected.
        Peer?.Dispose();
        Server.Dispose();
    }
}
