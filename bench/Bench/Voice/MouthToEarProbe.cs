using System.Collections.Concurrent;
using System.Diagnostics;
using TeloVarin.DevServer.Voice;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Relay;
using TeloVarin.Platform.AudioRoom.Voice;

namespace TeloVarin.Bench.Voice;

/// <summary>
/// Mouth to ear on loopback: a short tone burst fed to B's capture, timed until A's output stream is
/// written a frame carrying it; each burst starts a talk spurt, so each meets the starting depth.
/// Run with: dotnet run -c Release --project bench/Bench -- voice-latency
/// </summary>
public static class MouthToEarProbe
{
    public static void Run()
    {
        var relay = VoiceRelay.Start(0, new OpenAdmission(), _ => { }, TimeProvider.System);
        var clock = Stopwatch.StartNew();
        var heard = new ConcurrentQueue<long>();
        var output = new TimingOutput(clock, heard);
        var captureB = new PcmFeedCapture();
        var a = new NetworkAudioRoom(new RelayOptions("127.0.0.1", relay.Port), _ => { }, new PcmFeedCapture(), output);
        var b = new NetworkAudioRoom(new RelayOptions("127.0.0.1", relay.Port), _ => { }, captureB, SilentAudioOutput.Instance);
        a.EnterRoom(new RoomEntry(1, 0, "r", OpenAdmission.EnteredId("user0001"), "user0001", RoomRole.Anchor), RoomScene.AudioCall);
        b.EnterRoom(new RoomEntry(1, 0, "r", OpenAdmission.EnteredId("user0002"), "user0002", RoomRole.Anchor), RoomScene.AudioCall);
        Thread.Sleep(500);
        b.StartLocalAudio(AudioQuality.Speech);

        var latencies = new List<double>();
        var missed = 0;
        var silence = new float[VoiceFormat.FrameSamples];
        var burst = Enumerable.Range(0, VoiceFormat.FrameSamples).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 500 * i / 48000.0))).ToArray();
        for (var round = 0; round < 60; round++)
        {
            while (heard.TryDequeue(out _)) { }
            var fed = clock.Elapsed.TotalMilliseconds;
            captureB.Feed(burst);
            var waitUntil = fed + 600;
            long at = -1;
            while (clock.Elapsed.TotalMilliseconds < waitUntil)
            {
                if (heard.TryDequeue(out var when))
                {
                    at = when;
                    break;
                }
                // The capture keeps delivering silence, as a microphone does.
                Thread.Sleep(20);
                captureB.Feed(silence);
            }
            if (at >= 0)
                latencies.Add(at / (double)TimeSpan.TicksPerMillisecond - fed);
            else
                missed++;
            // Past the gate's hang-over and the far side's fade, so the next burst starts a new spurt.
            for (var i = 0; i < 30; i++)
            {
                Thread.Sleep(20);
                captureB.Feed(silence);
            }
        }
        a.Dispose();
        b.Dispose();
        relay.DisposeAsync().AsTask().Wait();
        latencies.Sort();
        Console.WriteLine($"mouth to ear over loopback, {latencies.Count} bursts heard, {missed} missed: median {latencies[latencies.Count / 2]:0.0} ms, " +
                          $"p99 {latencies[(int)Math.Min(latencies.Count - 1, Math.Ceiling(latencies.Count * 0.99) - 1)]:0.0} ms, max {latencies[^1]:0.0} ms " +
                          "(capture buffering not included: the desktop microphone adds its buffer, 100 ms, on top)");
    }

    /// <summary>Notes when a written frame first carries sound after silence.</summary>
    private sealed class TimingOutput(Stopwatch clock, ConcurrentQueue<long> heard) : IAudioOutput
    {
        public IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds) => SilentAudioOutput.Instance.Play(clip, settings, startSeconds);

        public IAudioStream OpenStream(int sampleRate, int channels) => new Stream(clock, heard);

        private sealed class Stream(Stopwatch clock, ConcurrentQueue<long> heard) : IAudioStream
        {
            private bool _sounding;

            public float Volume { get; set; } = 1;

            public void Write(ReadOnlySpan<float> samples)
            {
                var loud = VoiceLevel.Dbfs(samples) > -40;
                if (loud && !_sounding)
                    heard.Enqueue(clock.Elapsed.Ticks);
                _sounding = loud;
            }

            public void Pause() { }

            public void Resume() { }

            public void Clear() { }

            public void Dispose() { }
        }
    }
}
