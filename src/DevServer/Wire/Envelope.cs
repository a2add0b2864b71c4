/*
 * Serialises protobuf messages into frames: a reply travels inside a DataPackage with the version,
 * but an error's ErrMsg is the frame body itself, so a reader must check the code byte before
 * parsing.
 */
using Google.Protobuf;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Wire;

/// <summary>Builds the frames the server sends: envelopes around replies and error bodies.</summary>
internal static class Envelope
{
    public const string Version = "1.0.0";

    public static byte[] DataFrame(uint route, IMessage message)
    {
        var envelope = new DataPackage { Version = Version, Body = message.ToByteString() };
        return Frame.Encode(route, Frame.CodeData, envelope.ToByteArray());
    }

    public static byte[] ErrorFrame(uint route, int code, string description)
    {
        var error = new ErrMsg { Code = code, Description = description };
        return Frame.Encode(route, Frame.CodeError, error.ToByteArray());
    }
}
