using NetAPI.Framing;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;

namespace NetAPI;

// The receive chain: reads frames one at a time, in arrival order, and hands on their records.
public partial class ZORVNetAPI
{
    /// <summary>Starts the receive chain on a connected connection.</summary>
    public void StartListenServerMsg(ApiConnection? connection)
    {
        if (connection == null)
        {
            NetLog("[API]在启用接收时Socket对象不可为空。");
            return;
        }

        if (!connection.IsConnected)
        {
            NetLog("[API]在启用接收时不可未建立连接。");
            return;
        }

        NetLog("[API]接收流消息启用");
        ReceiveStream(connection);
    }

    private void ReceiveStream(ApiConnection connection)
    {
        if (connection.IsClosed)
            return;
        Volatile.Write(ref _receiveTaskAPI, Task.Run(() => ReceiveFramesAsync(connection)));
    }

    private async Task ReceiveFramesAsync(ApiConnection connection)
    {
        var reader = new FrameReader(connection.Socket);
        var stopping = connection.Stopping;
        FrameLog? log = null;
        try
        {
            while (true)
            {
                log = new FrameLog();
                if (!await AsyncReadHead(connection, reader, log, stopping).ConfigureAwait(false))
                    return;
                NetLog(log);
                log = null;
            }
        }
        catch (Exception ex) when (connection.IsClosed && ex is OperationCanceledException or ObjectDisposedException
                                       or System.Net.Sockets.SocketException)
        {
            // Close ended the wait: the chain stops without a word.
        }
        catch (Exception ex)
        {
            if (log != null)
                NetLog(log);
            // The marker belongs to a failure of the wait for a header; a failed body read or subscriber logs only itself.
            if (log is not { HasHeader: true })
                NetLog("[EXoutput]");
            LogExceptionOnFrameLoop(ex);
            connection.Close();
        }
    }

    /// <summary>Reads one frame and hands on its records; false when the chain ends.</summary>
    private async ValueTask<bool> AsyncReadHead(ApiConnection connection, FrameReader reader, FrameLog log, CancellationToken stopping)
    {
        if (!await reader.EnsureAsync(FrameHeader.Size, stopping).ConfigureAwait(false))
        {
            // The peer closed, between frames or inside a header: the connection is over.
            log.HeaderCut(reader.Buffered);
            return EndChain(connection, log);
        }

        var header = FrameHeader.Read(reader.Peek(FrameHeader.Size));
        if (!header.HasKnownRouteRange || !header.HasReadableLength)
        {
            var headerCopy = reader.Peek(FrameHeader.Size).ToArray();
            reader.Consume(FrameHeader.Size);
            log.Header(header, headerCopy);
            if (!header.HasKnownRouteRange)
                log.RouteRefused();
            if (!header.HasReadableLength)
            {
                // No allocation for it, and no way to find the next header: close.
                log.LengthInvalid();
                return EndChain(connection, log);
            }

            // A refused route's body is read and dropped, so the next header is a header.
            if (await reader.SkipAsync(header.BodyLength, stopping).ConfigureAwait(false) < header.BodyLength)
            {
                log.RefusedBodyCut();
                return EndChain(connection, log);
            }

            return true;
        }

        var frame = new byte[header.Length];
        reader.Peek(FrameHeader.Size).CopyTo(frame);
        reader.Consume(FrameHeader.Size);
        log.Header(header, frame);
        return await AsyncReadBody(connection, reader, log, header, frame, stopping).ConfigureAwait(false);
    }

    private async ValueTask<bool> AsyncReadBody(ApiConnection connection, FrameReader reader, FrameLog log, FrameHeader header,
        byte[] frame, CancellationToken stopping)
    {
        var bodyLength = frame.Length - FrameHeader.Size;
        var read = await reader.ReadExactAsync(frame.AsMemory(FrameHeader.Size), stopping).ConfigureAwait(false);
        log.BodyRead(read, read < bodyLength);
        if (read < bodyLength)
            return EndChain(connection, log);

        var body = new ReadOnlySpan<byte>(frame, FrameHeader.Size, bodyLength);
        if (header.Code == FrameHeader.ErrorCode)
        {
            ErrMsg error;
            try
            {
                error = ErrMsg.Parser.ParseFrom(body);
            }
            catch (Exception)
            {
                log.ErrorFrameUnreadable();
                return EndChain(connection, log);
            }

            if (connection.IsClosed)
                return false;
            Invoke(new NetError
            {
                ex = new Exception("服务器返回错误：\n" + string.Format("Code:           [{0}]\n", error.Code) + "Description:    " + error.Description),
                errMsg = error,
            });
            log.ErrorFrame();
            return true;
        }

        zorv.tund.com.protocol.DataPackage envelope;
        try
        {
            envelope = zorv.tund.com.protocol.DataPackage.Parser.ParseFrom(body);
        }
        catch (Exception ex)
        {
            log.EnvelopeUnreadable(ex.Message);
            return EndChain(connection, log);
        }

        if (connection.IsClosed)
            return false;
        Invoke(new NetRawData { rawData = frame }, new NetMessage.DataPackage { dataPackage = envelope, routeType = (RouteType)header.Route });
        log.Envelope();
        return true;
    }

    private bool EndChain(ApiConnection connection, FrameLog log)
    {
        var closedByOwner = connection.IsClosed;
        connection.Close();
        if (!closedByOwner)
            NetLog(log);
        return false;
    }
}
