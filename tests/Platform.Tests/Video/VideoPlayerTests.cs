/*
 * Plays generated clips through VideoPlayer and checks its notifications, clock, picture and
 * sound. The clip folder is shared by all tests, while stage and player are new for each one. The
 * constructor's handler logs notifications as text in _events, and StepUntil runs frames until the
 * decoder has caught up with a condition. Since the clip is red for its first second and blue for
 * the next, one pixel's colour tells which second is on screen.
 */
using System.Diagnostics;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Tests.Http;
using TeloVarin.Platform.Video;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Video;

public sealed class VideoPlayerTests : IClassFixture<ClipFixture>, IDisposable
{
    private readonly ClipFixture _clips;
    private readonly TestStage _stage = new();
    private readonly VideoPlayer _player;
    private readonly List<string> _events = new();

    public VideoPlayerTests(ClipFixture clips)
    {
        _clips = clips;
        _player = _stage.Add<VideoPlayer>("Player");
        // Subscribed before any Open, so no notification is missed. An entry is the kind alone,
        // such as "Started", or kind and code, such as "Error BadSource".
        _player.Notified += (_, kind, code) => _events.Add(code == VideoErrorCode.None ? kind.ToString() : $"{kind} {code}");
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>Steps frames while the decoder works in real time; media time is held to decoded frames.</summary>
    private void StepUntil(Func<bool> condition, string what) => _stage.StepUntilWorkDone(condition, what);

    /// <summary>
    /// The wide margins allow for colour shifts from lossy compression. Any channel other than 'r'
    /// tests for blue.
    /// </summary>
    private static bool Is(Color c, char channel) => channel switch
    {
        'r' => c.R > 0.7f && c.B < 0.3f,
        _ => c.B > 0.7f && c.R < 0.3f,
    };

    [Fact]
    public void Playing_a_clip_shows_its_frames_in_time_and_finishes_once()
    {
        _player.Open(_clips.Clip);
        StepUntil(() => _player.HasFrame, "the first frame");

        Assert.Equal(new[] { "Prepared", "Started" }, _events);
        Assert.Equal((32, 24), (_player.Width, _player.Height));
        Assert.Equal(2.0, _player.Duration, 1);
        Assert.True(_player.HasAudio);
        Assert.True(Is(_player.Texture!.GetPixel(16, 12), 'r'));

        StepUntil(() => _player.Time >= 1.5, "1.5 s");
        Assert.True(Is(_player.Texture!.GetPixel(16, 12), 'b'));
        StepUntil(() => _player.IsFinished, "the end");
        // More frames after the end would bring out a second Finished.
        _stage.Step(20);

        Assert.Equal(new[] { "Prepared", "Started", "Finished" }, _events);
        Assert.False(_player.IsPlaying);
        // At 10 fps the last frame starts at 1.9 s.
        Assert.InRange(_player.Time, 1.9, 2.0);
        _stage.AssertNoExceptions();
    }

    [Fact]
    public void Pause_holds_time_seek_shows_the_frame_there_and_play_goes_on_from_it()
    {
        _player.Open(_clips.Clip);
        StepUntil(() => _player.Time >= 0.3, "0.3 s");
        _player.Pause();
        var held = _player.Time;
        _stage.Step(50);
        Assert.Equal(held, _player.Time);
        Assert.False(_player.IsPlaying);

        _player.Seek(1.4);
        Assert.True(_player.IsSeeking);
        // Time jumps to the target at once, while the picture follows only when the frame there
        // has been decoded.
        Assert.Equal(1.4, _player.Time);
        // The old frame stays in the texture during the seek, so HasFrame could not tell when the
        // new one arrives; a changed version can.
        var version = _player.Texture!.Version;
        StepUntil(() => _player.Texture!.Version != version, "the frame at 1.4 s");
        Assert.False(_player.IsSeeking);
        Assert.True(_player.SeekTime > 0);
        Assert.Equal(1.4, _player.Time, 2);
        Assert.True(Is(_player.Texture!.GetPixel(16, 12), 'b'));

        _player.Play();
        StepUntil(() => _player.IsFinished, "the end");
        // Seeking adds no notification of its own.
        Assert.Equal(new[] { "Prepared", "Started", "Paused", "Started", "Finished" }, _events);

        // Playing a finished clip starts it over.
        _player.Play();
        // The time and colour conditions rule out the last blue frame, which may still be showing
        // just after Play.
        StepUntil(() => _player.HasFrame && _player.Time < 0.5 && Is(_player.Texture!.GetPixel(16, 12), 'r'), "red again");
    }

    [Fact]
    public void A_clip_plays_from_an_http_address()
    {
        var bytes = File.ReadAllBytes(_clips.Clip);
        // The prefix test lets the query string through, so the address with its token still finds
        // the clip.
        using var server = new LoopbackHttpServer((path, s, ct) =>
            path.StartsWith("/clip.mp4") ? LoopbackHttpServer.Answer(s, 200, "OK", bytes, ct) : LoopbackHttpServer.Answer(s, 404, "Not Found", [], ct));

        _player.Open(server.Url("/clip.mp4?token=abc"));
        // Stopping on an error as well ends the wait early, and the event list below then shows
        // what happened.
        StepUntil(() => _player.IsFinished || _player.LastError != VideoErrorCode.None, "the end");

        Assert.Equal(new[] { "Prepared", "Started", "Finished" }, _events);
        Assert.True(Is(_player.Texture!.GetPixel(16, 12), 'b'));
    }

    [Fact]
    public void A_seek_asked_right_after_open_starts_playback_there()
    {
        _player.Open(_clips.Clip);
        _player.Seek(1.5);
        StepUntil(() => _player.HasFrame, "the first frame");

        // The seek is kept until the clip is prepared, and playback begins within one frame, 0.1
        // s, of the target.
        Assert.InRange(_player.Time, 1.5, 1.6);
        Assert.True(Is(_player.Texture!.GetPixel(16, 12), 'b'));
        Assert.Equal(new[] { "Prepared", "Started" }, _events);
    }

    [Fact]
    public void A_seek_asked_when_prepared_wins_over_one_asked_before_and_a_seek_to_the_end_is_over_without_a_frame()
    {
        // Runs during preparation, after the seek to 1.5 below was asked, so the later request of
        // 0.5 must win and show red.
        _player.Notified += (p, kind, _) =>
        {
            if (kind == VideoEventKind.Prepared)
                p.Seek(0.5);
        };
        _player.Open(_clips.Clip, autoPlay: false);
        _player.Seek(1.5);
        StepUntil(() => _player.HasFrame, "the first frame");
        Assert.Equal(0.5, _player.Time, 2);
        Assert.True(Is(_player.Texture!.GetPixel(16, 12), 'r'));

        _player.Seek(_player.Duration + 5);
        // The target is cut to the duration, where no frame exists, so the wait is on IsSeeking
        // rather than on a new picture.
        StepUntil(() => !_player.IsSeeking, "the seek past the end over");
        Assert.Equal(_player.Duration, _player.Time);
    }

    [Fact]
    public void Stop_returns_to_the_start_and_close_forgets_the_source()
    {
        _player.Open(_clips.Clip);
        StepUntil(() => _player.Time >= 0.5, "0.5 s");

        _player.Stop();
        // Stop resets the time without waiting for a frame and keeps the clip open, so Play works
        // again.
        Assert.Equal(0, _player.Time);
        Assert.False(_player.IsPlaying);
        _player.Play();
        StepUntil(() => _player.Time >= 0.2, "0.2 s after stop");

        _player.Close();
        Assert.False(_player.IsPrepared);
        // With the source forgotten, Play has nothing to start.
        _player.Play();
        _stage.Step(5);
        Assert.False(_player.IsPlaying);
    }

    /// <summary>
    /// The data is static and cannot reach the clip folder, so rows carry a label that the test
    /// turns into a source. An empty program leaves both program paths alone.
    /// </summary>
    public static TheoryData<string, string, VideoErrorCode> Failures => new()
    {
        { "garbage", "", VideoErrorCode.Undecodable },
        { "missing file", "", VideoErrorCode.SourceUnreachable },
        { "refused address", "", VideoErrorCode.SourceUnreachable },
        { "relative path", "", VideoErrorCode.BadSource },
        { "no ffprobe", "/nonexistent/ffprobe", VideoErrorCode.ProgramMissing },
        { "no ffmpeg", "/nonexistent/ffmpeg", VideoErrorCode.ProgramMissing },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_is_one_error_notification_and_a_log_line(string what, string program, VideoErrorCode code)
    {
        if (program.EndsWith("ffprobe"))
            _player.FfprobePath = program;
        if (program.EndsWith("ffmpeg"))
            _player.FfmpegPath = program;
        // The missing-program cases fall through to the valid clip, so the program is the only
        // thing that can fail.
        var source = what switch
        {
            "garbage" => _clips.Garbage,
            "missing file" => Path.Combine(_clips.Folder, "nothing-here.mp4"),
            "refused address" => "http://127.0.0.1:1/clip.mp4?sig=secret",
            "relative path" => "clips/red-blue.mp4",
            _ => _clips.Clip,
        };

        _player.Open(source);
        StepUntil(() => _events.Count > 0 && _events[^1].StartsWith("Error"), "the error");
        // Gives a repeated error time to appear before the count is checked.
        _stage.Step(5);

        Assert.Equal($"Error {code}", _events.Last());
        Assert.Single(_events, e => e.StartsWith("Error"));
        Assert.Equal(code, _player.LastError);
        var line = Assert.Single(_stage.LogsOf(LogKind.Error), m => m.Text.Contains("cannot play"));
        // The address ends in a query with this word, and the log line must not give it away.
        Assert.DoesNotContain("secret", line.Text);
        Assert.False(_player.IsPlaying);
    }

    private sealed class CountingOutput : IAudioOutput
    {
        public readonly CountingStream Stream = new();

        /// <summary>
        /// Sound from a video must arrive through OpenStream; a call here fails the test.
        /// </summary>
        public IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds) => throw new NotSupportedException();

        public IAudioStream OpenStream(int sampleRate, int channels)
        {
            // Every call returns the same stream, so its totals run over the whole test.
            Stream.Format = (sampleRate, channels);
            return Stream;
        }
    }

    private sealed class CountingStream : IAudioStream
    {
        private long _samples;
        private float _peak;

        public (int Rate, int Channels) Format { get; set; }

        /// <summary>
        /// Counts single values over both channels, so one stereo frame adds 2. The atomic access
        /// lets the test read it while Write runs on another thread.
        /// </summary>
        public long Samples => Interlocked.Read(ref _samples);

        public float Peak => Volatile.Read(ref _peak);

        public float Volume { get; set; } = 1f;

        public bool Paused { get; private set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            Interlocked.Add(ref _samples, samples.Length);
            foreach (var v in samples)
                if (MathF.Abs(v) > _peak)
                    Volatile.Write(ref _peak, MathF.Abs(v));
        }

        public void Pause() => Paused = true;

        public void Resume() => Paused = false;

        public void Clear()
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void The_sound_goes_to_the_audio_output_no_further_ahead_than_the_picture_allows()
    {
        var output = new CountingOutput();
        AudioSystem.Of(_stage.Engine).Output = output;
        _player.Volume = 0.5f;
        _player.Open(_clips.Clip);
        var furthestLead = 0.0;
        StepUntil(() =>
        {
            if (_player.IsPlaying)
                furthestLead = Math.Max(furthestLead, _player.SoundFramesWritten / 48000.0 - _player.Time);
            return _player.IsFinished;
        }, "the end");

        var stream = output.Stream;
        // The clip's audio is 44100 Hz, so it has been resampled on the way here.
        Assert.Equal((48000, 2), stream.Format);
        // Two seconds are about 192000 values: halved for stereo, then divided by 48000.
        Assert.InRange(stream.Samples / 2 / 48000.0, 1.9, 2.1);
        // The lower bound proves that the stream was not silence.
        Assert.InRange(stream.Peak, 0.05f, 1.01f);
        Assert.True(furthestLead < 0.6, $"the sound ran {furthestLead:0.00} s ahead");
        Assert.Equal(0.5f, stream.Volume);
    }
}
