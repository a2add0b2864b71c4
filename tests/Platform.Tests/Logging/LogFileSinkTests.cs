/*
 * Checks the log file sink through the files it leaves on disk: the exact bytes of an entry, file
 * names by minute, splitting into parts, pruning, masking and writes from several threads. A fake
 * clock fixes times and names, and tests move it forward to reach another minute. Each test works
 * in a fresh temporary folder that is removed afterwards. The last test runs a separate process
 * instead, because an unhandled exception would take the test run down with it.
 */
using System.Diagnostics;
using System.Text;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Tests.Logging;

public sealed class LogFileSinkTests : IDisposable
{
    /// <summary>
    /// Built as local time, so the expected "09:05:03" holds in whatever time zone the tests run.
    /// </summary>
    private static readonly DateTimeOffset March7 = new(new DateTime(2026, 3, 7, 9, 5, 3, DateTimeKind.Local));

    /// <summary>
    /// Only the parent folder is created here. The "Log" folder does not exist yet, which leaves
    /// creating it to the sink.
    /// </summary>
    private readonly string _dir = Path.Combine(Directory.CreateTempSubdirectory("logs-").FullName, "Log");
    private readonly FakeWallClock _clock = new(March7);

    /// <summary>
    /// Removes the parent, so the temporary folder goes along with the logs.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_dir)!, recursive: true);

    private string Read(string name) => File.ReadAllText(Path.Combine(_dir, name), Encoding.UTF8);

    /// <summary>
    /// Kind, text, trace and expected file content. Log and Warning leave the trace out; Exception
    /// appends it straight to the text, so the trace's own line break comes on top of the two that
    /// close an entry. The empty Error entry expects no bytes.
    /// </summary>
    public static TheoryData<LogKind, string, string, string> Entries => new()
    {
        { LogKind.Log, "大厅已加载", "ignored trace", "[09:05:03] ：Log\n\t大厅已加载\n\n" },
        { LogKind.Warning, "w", "ignored", "[09:05:03] ：Warning\n\tw\n\n" },
        { LogKind.Exception, "IOException: gone", "   at A.B()\n", "[09:05:03] ：Exception\n\tIOException: gone   at A.B()\n\n\n" },
        { LogKind.Error, "", "trace", "" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_is_written_byte_for_byte(LogKind kind, string text, string trace, string expected)
    {
        using var sink = new LogFileSink(_dir, _clock);
        sink.Write(new LogMessage(kind, text, trace));

        Assert.Equal("Log03-07-09-05.txt", sink.FileName);
        var path = Path.Combine(_dir, sink.FileName);
        // A missing file counts as empty, so an entry that writes nothing may also leave no file.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.Exists(path) ? File.ReadAllBytes(path) : []);
    }

    [Fact]
    public void Two_runs_in_one_minute_share_the_file_and_the_next_minute_has_its_own()
    {
        // The three runs start at 09:05:03, 09:05:43 and 09:06:03. Each sink is closed before the
        // next one opens, and the second must append, not overwrite.
        using (var first = new LogFileSink(_dir, _clock))
            first.Write(new LogMessage(LogKind.Log, "first run", ""));
        _clock.Advance(TimeSpan.FromSeconds(40));
        using (var second = new LogFileSink(_dir, _clock))
            second.Write(new LogMessage(LogKind.Log, "second run", ""));
        _clock.Advance(TimeSpan.FromSeconds(20));
        using (var third = new LogFileSink(_dir, _clock))
        {
            third.Write(new LogMessage(LogKind.Log, "third run", ""));
            Assert.Equal("Log03-07-09-06.txt", third.FileName);
        }

        Assert.Equal("[09:05:03] ：Log\n\tfirst run\n\n[09:05:43] ：Log\n\tsecond run\n\n", Read("Log03-07-09-05.txt"));
        Assert.Contains("third run", Read("Log03-07-09-06.txt"));
    }

    [Fact]
    public void A_full_part_goes_on_in_the_next_and_a_later_run_keeps_the_newest_files_within_the_folder_cap()
    {
        var entry = new LogMessage(LogKind.Log, new string('x', 80), "");
        // Measured with the sink's own format, so the caps below are whole numbers of entries.
        var entryBytes = Encoding.UTF8.GetByteCount(LogEntryFormat.Entry(entry, March7.LocalDateTime));
        // Two entries fit into a part, so five entries make parts of 2, 2 and 1. The first part
        // has no suffix, which makes the third one "_2".
        using (var sink = new LogFileSink(_dir, _clock, partCap: entryBytes * 2))
        {
            for (var i = 0; i < 5; i++)
                sink.Write(entry);
            Assert.EndsWith("Log03-07-09-05_2.txt", sink.CurrentPath);
        }

        Assert.Equal([entryBytes * 2, entryBytes * 2, entryBytes], new[] { "", "_1", "_2" }.Select(p => new FileInfo(Path.Combine(_dir, $"Log03-07-09-05{p}.txt")).Length));

        // Oldest first: the first part is the oldest file, the last part the newest.
        var written = new DateTime(2026, 3, 7, 0, 0, 0, DateTimeKind.Utc);
        // The parts were written almost at the same moment, so their times are set a minute apart
        // to make their age certain.
        foreach (var (p, i) in new[] { "", "_1", "_2" }.Select((p, i) => (p, i)))
            File.SetLastWriteTimeUtc(Path.Combine(_dir, $"Log03-07-09-05{p}.txt"), written.AddMinutes(i));

        _clock.Advance(TimeSpan.FromHours(1));
        // Opening the sink is enough to prune. The newest parts hold 1 + 2 = 3 entries and just
        // fill the cap; the oldest would make it 5 and is deleted. Nothing is written, so the new
        // run has no file of its own in the list.
        using var later = new LogFileSink(_dir, _clock, folderCap: entryBytes * 3);
        Assert.Equal(["Log03-07-09-05_1.txt", "Log03-07-09-05_2.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Secrets_are_masked_in_the_text_the_stack_trace_and_their_hex_forms()
    {
        LogSecrets.Register("tok-3f9a7c");
        using var sink = new LogFileSink(_dir, _clock);
        // The hex form is upper case with dashes between the bytes, starting "74-6F-6B" for "tok".
        var hex = BitConverter.ToString(Encoding.UTF8.GetBytes("tok-3f9a7c"));
        sink.Write(new LogMessage(LogKind.Exception, "login tok-3f9a7c failed", " at Send(tok-3f9a7c) frame " + hex));

        var text = Read(sink.FileName);
        Assert.DoesNotContain("tok-3f9a7c", text);
        Assert.DoesNotContain(hex, text);
        Assert.Equal("[09:05:03] ：Exception\n\tlogin ** failed at Send(**) frame **\n\n", text);
    }

    [Fact]
    public void Entries_from_eight_threads_are_all_whole()
    {
        using var sink = new LogFileSink(_dir, _clock);
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (var i = 0; i < 500; i++)
                sink.Write(new LogMessage(LogKind.Log, $"thread {t} entry {i} " + new string('y', 100), ""));
        });

        // A blank line closes an entry, so it also separates them. An entry torn by another thread
        // would break the count of 8 * 500 or the pattern below.
        var entries = Read(sink.FileName).Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4000, entries.Length);
        Assert.All(entries, e => Assert.Matches(@"^\[09:05:03\] ：Log\n\tthread \d entry \d+ y{100}$", e));
    }

    [Fact]
    public void A_process_that_logs_and_then_dies_unhandled_leaves_both_lines()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "TeloVarin.LogCrashProbe.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(_dir);
        using var process = Process.Start(info)!;
        // Standard output is drained in the background while the next line blocks on standard
        // error. If one pipe were left unread, it could fill up and stall the child.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        // A process that dies of an unhandled exception returns a code other than zero.
        Assert.NotEqual(0, process.ExitCode);

        // The probe gets only the folder and not the fake clock, so no times are compared. Single
        // also demands that both entries are in one file.
        var text = File.ReadAllText(Directory.GetFiles(_dir).Single(), Encoding.UTF8);
        Assert.Contains("：Log\n\tprobe: before the crash\n\n", text);
        Assert.Contains("：Exception\n\tInvalidOperationException: probe: unhandled on a thread", text);
    }
}
