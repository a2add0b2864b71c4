namespace TeloVarin.DevServer.Net;

/// <summary>Something frames can be pushed to: one client connection.</summary>
internal interface IPeer
{
    /// <summary>Queues a whole frame; never blocks, never interleaves with other frames.</summary>
    void Send(byte[] frame);
}
