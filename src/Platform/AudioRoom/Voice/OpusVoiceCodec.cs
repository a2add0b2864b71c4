using Concentus;
using Concentus.Enums;

namespace TeloVarin.Platform.AudioRoom.Voice;

/// <summary>The voice format: 48 kHz mono, 20 ms frames.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int FrameSamples = 960;
    public const int FrameMs = 20;
    public const int MaxPacketBytes = 400;
}

/// <summary>Opus for speech, with in-band FEC so a lost frame can be rebuilt from the next packet.</summary>
public sealed class OpusVoiceEncoder
{
    private readonly IOpusEncoder _encoder;

    public OpusVoiceEncoder(int bitrate = 24000)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = bitrate;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _encoder.UseInbandFEC = true;
        _encoder.PacketLossPercent = 10;
        _encoder.Complexity = 5;
    }

    /// <summary>Encodes one 20 ms frame; returns the packet's length.</summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet) =>
        _encoder.Encode(frame[..VoiceFormat.FrameSamples], VoiceFormat.FrameSamples, packet, Math.Min(packet.Length, VoiceFormat.MaxPacketBytes));

    public void Reset() => _encoder.ResetState();
}

/// <summary>Decodes a member's packets, rebuilds a lost one from its successor's FEC, or conceals it.</summary>
public sealed class OpusVoiceDecoder
{
    private readonly IOpusDecoder _decoder;

    public OpusVoiceDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    }

    /// <summary>False when the packet is not valid Opus; the frame is then concealed instead.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<float> frame) => Run(packet, frame, false);

    public bool DecodeFec(ReadOnlySpan<byte> next, Span<float> frame) => Run(next, frame, true);

    public void Conceal(Span<float> frame) => Run(ReadOnlySpan<byte>.Empty, frame, false);

    public void Reset() => _decoder.ResetState();

    private bool Run(ReadOnlySpan<byte> packet, Span<float> frame, bool fec)
    {
        var target = frame[..VoiceFormat.FrameSamples];
        try
        {
            var n = _decoder.Decode(packet, target, VoiceFormat.FrameSamples, fec);
            if (n < VoiceFormat.FrameSamples)
                target[Math.Max(0, n)..].Clear();
            return true;
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            target.Clear();
            if (!packet.IsEmpty)
            {
                try { _decoder.Decode(ReadOnlySpan<byte>.Empty, target, VoiceFormat.FrameSamples, false); }
                catch (Exception again) when (again is OpusException or ArgumentException or IndexOutOfRangeException) { target.Clear(); }
            }
            return false;
        }
    }
}
