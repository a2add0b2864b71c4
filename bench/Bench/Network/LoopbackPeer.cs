/*
 * Pairs a client API with the accepted end of a loopback socket, so a benchmark can send bytes
 * straight to the client. The caller owns the pair, and Dispose closes both ends.
 */
using System.Net;
using System.Net.Sockets;
using NetAPI;

namespace TeloVarin.Bench.Network;

/// <summary>A client connected to a loopback peer that the benchmark writes frames from.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private LoopbackPeer(ZORVNetAPI api, Socket peer)
    {
        Api = api;
        Peer = peer;
    }

    public ZORVNetAPI Api { get; }

    public Socket Peer { get; }

    public static LoopbackPeer Connect(bool handOff)
    {
        // Port 0 lets the system choose a free port, which is then read back and given to the
        // client.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Clears the shared event bus, so subscribe only after Connect has returned.
        NetEventBus.CleanAllsubscribe();
        var api = new ZORVNetAPI { debugThreadPoor = handOff, ServerPort = _ => port };
        api.Init();
        var connected = new ManualResetEventSlim();
        api.ConnectAPI(ZORVNetAPI.ServerList.APIServer, _ => connected.Set());
        var peer = listener.AcceptSocket();
        listener.Stop();
        if (!connected.Wait(TimeSpan.FromSeconds(10)) || !api.isAPIConnected)
            throw new InvalidOperationException("the client did not connect");
        // The result is ignored: after 10 s without a receive task, Connect still returns the
        // pair.
        SpinWait.SpinUntil(() => api.receiveTaskAPI != null, TimeSpan.FromSeconds(10));
        return new LoopbackPeer(api, peer);
    }

    public void Dispose()
    {
        Api.Close();
        Peer.Dispose();
    }
}
