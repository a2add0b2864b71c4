using System.Net;
using System.Text;
using Google.Protobuf;

namespace NetAPI.Framing;

/// <summary>
/// The log line of one sent frame: its bytes in hexadecimal, with the token's bytes and, on the routes
/// whose request carries a phone number, a verification code, a legal name or an identity number, the
/// body's bytes shown as "**". Rendered only when printed.
/// </summary>
public sealed class SendLog
{
    private readonly EndPoint? _remote;
    private readonly byte[] _frame;
    private readonly int _maskedTokenStart;
    private readonly int _maskedTokenLength;
    private readonly int _maskedBodyStart;
    private readonly int _maskedBodyLength;

    public SendLog(EndPoint? remote, byte[] frame, string version, string token, int bodyLength, bool bodyIsPersonal)
    {
        _remote = remote;
        _frame = frame;
        // The envelope is written field by field: version, token (when not empty), body (when not empty).
        var position = FrameHeader.Size + FieldSize(Encoding.UTF8.GetByteCount(version));
        var tokenLength = Encoding.UTF8.GetByteCount(token);
        if (tokenLength > 0)
        {
            _maskedTokenStart = position + 1 + CodedOutputStream.ComputeLengthSize(tokenLength);
            _maskedTokenLength = tokenLength;
            position += FieldSize(tokenLength);
        }

        if (bodyIsPersonal && bodyLength > 0)
        {
            _maskedBodyStart = position + 1 + CodedOutputStream.ComputeLengthSize(bodyLength);
            _maskedBodyLength = bodyLength;
        }
    }

    private static int FieldSize(int length) => length == 0 ? 0 : 1 + CodedOutputStream.ComputeLengthSize(length) + length;

    private bool IsMasked(int index) =>
        (index >= _maskedTokenStart && index < _maskedTokenStart + _maskedTokenLength)
        || (index >= _maskedBodyStart && index < _maskedBodyStart + _maskedBodyLength);

    public override string ToString()
    {
        var text = new StringBuilder(_remote != null
            ? string.Format("发送数据至{0} sbuffer ", _remote)
            : "输出传输地址时RemoteEndPoint丢失！sbuffer ");
        return AppendBytes(text).ToString();
    }

    /// <summary>The frame's bytes alone, masked the same way.</summary>
    public string Bytes() => AppendBytes(new StringBuilder(_frame.Length * 3)).ToString();

    private StringBuilder AppendBytes(StringBuilder text)
    {
        for (var i = 0; i < _frame.Length; i++)
        {
            if (i > 0)
                text.Append('-');
            if (IsMasked(i))
                text.Append("**");
            else
                text.Append(_frame[i].ToString("X2"));
        }

        return text;
    }
}
