/*
 * Collects what happened to one received frame and turns it into log text on demand. The reader
 * reports each stage through the small setters, which only store flags, counts and a reference to
 * the header bytes. ToString then replays the stages in wire order (header, route, length, body,
 * outcome) and returns at the first one that was cut, refused or not reached. The text therefore
 * reflects the state at the moment of rendering, not at the moment the line was queued.
 */
using System.Text;

namespace NetAPI.Framing;

/// <summary>
/// The log text of one received frame. The chain records what happened; the text is only rendered
/// when the line is printed, so an unprinted line costs one small object.
/// </summary>
public sealed class FrameLog
{
    private const string Closed = "\n已关闭TCP连接...";
    private const string PeerGone = "\n服务器已断开连接，将关闭TCP连接。";
    private const string Rule = "\n==============================";

    /// <summary>
    /// Held by reference, not copied: the first nine bytes must stay unchanged until the text has
    /// been rendered. Null means that no whole header was read.
    /// </summary>
    private byte[]? _headerSource;
    private FrameHeader _header;
    /// <summary>
    /// -1 means no cut was reported, because 0 is a real value here: the peer closed between two
    /// frames.
    /// </summary>
    private int _shortHeader = -1;
    private bool _routeRefused;
    private bool _lengthInvalid;
    private bool _refusedBodyCut;
    /// <summary>
    /// -1 means the body read was not reported, which keeps it distinct from a body of zero bytes.
    /// </summary>
    private int _bodyRead = -1;
    private bool _bodyCut;
    private Outcome _outcome;
    private string? _decodeFailure;

    private enum Outcome
    {
        None,
        ErrorFrame,
        ErrorFrameUnreadable,
        Envelope,
        EnvelopeUnreadable,
    }

    /// <summary>The peer closed after <paramref name="count"/> bytes of a header (0: between frames).</summary>
    public void HeaderCut(int count) => _shortHeader = count;

    /// <summary>True once a whole header has been read: the frame is past its wait for bytes.</summary>
    public bool HasHeader => _headerSource != null;

    /// <summary>The header, as the first nine bytes of <paramref name="source"/>.</summary>
    public void Header(FrameHeader header, byte[] source)
    {
        _header = header;
        _headerSource = source;
    }

    public void RouteRefused() => _routeRefused = true;

    public void RefusedBodyCut() => _refusedBodyCut = true;

    public void LengthInvalid() => _lengthInvalid = true;

    public void BodyRead(int count, bool cut)
    {
        _bodyRead = count;
        _bodyCut = cut;
    }

    public void ErrorFrame() => _outcome = Outcome.ErrorFrame;

    public void ErrorFrameUnreadable() => _outcome = Outcome.ErrorFrameUnreadable;

    public void Envelope() => _outcome = Outcome.Envelope;

    public void EnvelopeUnreadable(string failure)
    {
        _outcome = Outcome.EnvelopeUnreadable;
        _decodeFailure = failure;
    }

    public override string ToString()
    {
        var text = new StringBuilder("\nAPI数据头：");
        // A cut header ends the text here, since no header fields exist to print. The byte count
        // appears only above 0, so a close between frames is not shown as a short header.
        if (_shortHeader >= 0)
        {
            if (_shortHeader > 0)
                text.AppendFormat("\n数据头长度不足！：{0}", _shortHeader);
            return text.Append(PeerGone).Append(Closed).ToString();
        }

        if (_headerSource == null)
            return text.ToString();

        var headerHex = HexText.Of(_headerSource, 0, FrameHeader.Size);
        text.Append(" ok");
        if (_routeRefused)
        {
            text.AppendFormat("\nRouteType不匹配！：{0}", _header.Route)
                .Append("\n丢弃本段数据重新获取")
                .Append("\n数据头原始数据：").Append(headerHex);
        }
        else
        {
            // For example, the bytes 00-00-00-13-00-00-00-02-00 print length 19, route 2, code 0
            // and a body length of 19 - 9 = 10.
            text.Append(Rule)
                .Append("\n解析数据头长度: L+R+C | 4+4+1=9")
                .Append("\n数据头原始数据: ").Append(headerHex)
                .AppendFormat("\nL 数据包总长度: [{0}] {1}", _header.Length, HexText.Of(_headerSource, 0, 4))
                .AppendFormat("\nR Route:       [{0}] {1}", _header.Route, HexText.Of(_headerSource, 4, 4))
                .AppendFormat("\nC Code:        {0}", _header.Code)
                .AppendFormat("\nData长度:      [{0}]", _header.BodyLength)
                .Append(Rule);
        }

        // Tested before the refused route, so a frame marked with both still ends with the notice
        // that the connection is closed.
        if (_lengthInvalid)
            return text.Append("Faile").Append("\n数据头记录数据长度错误，实际长度无法计算，将关闭TCP连接。").Append(Closed).ToString();
        // A refused route has no body outcome to report; the closing notice is added only if the
        // peer left while that body was being dropped.
        if (_routeRefused)
            return _refusedBodyCut ? text.Append(PeerGone).Append(Closed).ToString() : text.ToString();

        text.Append("\n开始接收Data数据包");
        if (_bodyRead < 0)
            return text.ToString();
        text.AppendFormat("已读取流[{0}]", _bodyRead);
        // A cut body returns before the switch, so no outcome is printed for incomplete data.
        if (_bodyCut)
            return text.Append(PeerGone).Append(Closed).ToString();

        // Each outcome setter overwrites the last, so one case at most applies; None adds nothing
        // after the byte count.
        switch (_outcome)
        {
            case Outcome.ErrorFrame:
                text.Append(" ok").Append("\n[Event]触发OnNetError事件").Append("\n数据流接收完成，继续ReceiveStream");
                break;
            case Outcome.ErrorFrameUnreadable:
                text.Append(" Faile").Append("\n数据流长度错误，错误消息无法转换，将关闭TCP连接。").Append(_header.Length).Append(Closed);
                break;
            case Outcome.Envelope:
                text.Append(" ok").Append("\n[Event]触发NetRawData事件").Append("\n[Event]触发DataPackage事件")
                    .Append("\n数据流接收完成，继续↓ReceiveStream↓");
                break;
            case Outcome.EnvelopeUnreadable:
                text.Append("\n[Faile]").Append("\ndatapackage转换错误:[").Append('\n').Append(_decodeFailure)
                    .Append("\n]，datapackage无法转换，将关闭TCP连接。").Append(_header.Length).Append(Closed);
                break;
        }

        return text.ToString();
    }
}
