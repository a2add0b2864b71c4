using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using TeloVarin.Content.Media;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Video;

namespace TeloVarin.Bench.Platform;

/// <summary>
/// The video player's seek with real decoding: wall time from <see cref="VideoPlayer.Seek"/> until its first frame
/// is shown, with the engine stepped at 60 frames a second of real time, as a member's player sees it. The clip is
/// the courseware lesson (30 s of 320 × 180 at 25 fps, a key frame every second), read from a file or from the development
/// server's HTTP side. One seek per iteration, so the statistics are those of single seeks.
/// </summary>
// Macro runs: every invocation starts two ffmpeg programs; a pilot stage would only repeat that.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 24, invocationCount: 1)]
[MinColumn, MaxColumn, MedianColumn]
public class VideoSeekBench
{
    public enum Source { File, Http }

    public enum State { Playing, Paused }

    private const double FrameSeconds = 1 / 60.0;

    // Spread over the key-frame interval, so the seeks decode different runs of frames from their key frames.
    private static readonly double[] Targets = [1.3, 14.7, 8.1, 21.6, 5.2, 18.9, 2.4, 25.8, 11.6, 7.3, 16.2, 23.5];

    private string _folder = "";
    private DevServerHost? _server;
    private Engine _engine = null!;
    private VideoPlayer _player = null!;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _nextFrame;
    private int _next;
    private readonly List<double> _seekTimes = [];
    private readonly List<double> _calls = []; // how long each Seek call kept the frame from going on

    [Params(Source.File, Source.Http)]
    public Source From { get; set; }

    [Params(State.Playing, State.Paused)]
    public State While { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("seek-bench-").FullName;
        var clip = MediaBuild.Clips.Single(c => c.RelativePath == "courseware/lesson.mp4");
        string file = Path.Combine(_folder, "lesson.mp4");
        MediaBuild.Make(clip, file);
        string source = file;
        if (From == Source.Http)
        {
            _server = DevServerHost.StartAsync(new DevServerOptions
            {
                TcpPort = 0,
                TestTcpPort = null,
                HttpPort = 0,
                VoicePort = null,
                DataFolder = Path.Combine(_folder, "server"),
                CoursewareFolder = _folder,
                Config = DefaultConfig.Create(),
                KeepAccounts = false,
                Output = TextWriter.Null,
            }).GetAwaiter().GetResult();
            source = _server.BaseUrl + "/courseware/lesson.mp4";
        }

        _engine = new Engine();
        _engine.MakeCurrent();
        _player = new SceneObject("Player").AddComponent<VideoPlayer>();
        _player.Open(source, autoPlay: While == State.Playing);
        StepUntil(() => While == State.Playing ? _player.HasFrame : _player.IsPrepared, "the clip prepared");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Close();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
        _seekTimes.Sort();
        double mean = _seekTimes.Average();
        double spread = Math.Sqrt(_seekTimes.Sum(t => (t - mean) * (t - mean)) / _seekTimes.Count);
        Console.WriteLine($"// {From} {While}: player's SeekTime over {_seekTimes.Count} seeks: mean {mean * 1000:F1} ms, " +
                          $"sd {spread * 1000:F1} ms, min {_seekTimes[0] * 1000:F1} ms, max {_seekTimes[^1] * 1000:F1} ms; " +
                          $"the Seek call itself held the frame loop {_calls.Average() * 1000:F1} ms on average, {_calls.Max() * 1000:F1} ms at most");
    }

    /// <returns>The player's own reading of the seek, in seconds.</returns>
    [Benchmark]
    public double Seek()
    {
        long t0 = Stopwatch.GetTimestamp();
        _player.Seek(Targets[_next++ % Targets.Length]);
        _calls.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        StepUntil(() => !_player.IsSeeking, "the seek's first frame");
        if ((While == State.Playing) != _player.IsPlaying)
            throw new InvalidOperationException($"the player should be {While} after a seek");
        _seekTimes.Add(_player.SeekTime);
        return _player.SeekTime;
    }

    /// <summary>Runs frames at 60 a second of real time until the condition holds.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var limit = _wall.Elapsed.TotalSeconds + 20;
        _nextFrame = Math.Max(_nextFrame, _wall.Elapsed.TotalSeconds);
        while (!done())
        {
            if (_player.LastError != VideoErrorCode.None)
                throw new InvalidOperationException($"the player failed: {_player.LastError} {_player.LastErrorMessage}");
            if (_wall.Elapsed.TotalSeconds > limit)
                throw new TimeoutException($"still waiting after 20 s: {what}");
            double wait = _nextFrame - _wall.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            _nextFrame = Math.Max(_nextFrame + FrameSeconds, _wall.Elapsed.TotalSeconds);
            _engine.Tick();
        }
    }
}
