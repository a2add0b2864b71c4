/*
 * Checks the start scene's asset preload: connecting, asking for the package list, comparing it
 * with the files and records on disk, downloading what is needed, then entering scene 1 or
 * reporting failure. A test arranges a PreloadRig, calls Start and polls with RunUntil or
 * RunToEnd, answering the question window by invoking its buttons. Results are read from the HTTP
 * server's request list, the package folder, the saved record file and the lifetime flags. The
 * package states are rows of one table run by one theory; the remaining tests cover status texts,
 * retries, versions, quitting, the progress display and file names.
 */
using System.Text;
using TeloVarin.Platform.Http;

namespace TeloVarin.Client.Tests.Start;

/// <summary>
/// Shares a collection with the session tests because disposing a PreloadRig clears the static
/// NetEventBus, which would cut off a test running alongside.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class AssetPreloadTests
{
    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    private static HttpAnswer Ok(string body, BodyMode mode = BodyMode.Whole) => new(200, B(body), mode);

    /// <summary>One start: what is there before, what the server lists; what is fetched, kept and recorded after.</summary>
    private sealed record PackageCase(
        Action<PreloadRig> Arrange,
        string[] Requested,
        (string Name, string Content)[] Files,
        (string Name, string Path, int Time)[] Records,
        bool Enters,
        bool AsksToDownload);

    /// <summary>
    /// Keyed by name so that the theory hands xUnit a plain string instead of delegates. Arrange
    /// runs before the start. Requested and Records hold paths only, and the server's base URL is
    /// added when the records are compared. Enters being false means the run has to end on the
    /// failure text instead of scene 1.
    /// </summary>
    private static readonly Dictionary<string, PackageCase> Cases = new()
    {
        ["missing"] = new(r => r.List("/p/a", 5, Ok("A1")), ["/p/a"], [("a", "A1")], [("a", "/p/a", 5)], true, true),
        ["same time"] = new(r =>
        {
            // List registers the package and also returns its URL, so the record and the listing
            // agree on URL and time 5. OLD staying in place shows that nothing was fetched.
            r.PutFile("a", B("OLD"));
            r.PutRecords(new FileRecord { fileName = "a", fileUrl = r.List("/p/a", 5, Ok("NEW")), fileTime = 5 });
        }, [], [("a", "OLD")], [("a", "/p/a", 5)], true, false),
        ["changed time"] = new(r =>
        {
            // Recorded time 4 against listed time 5 makes the file stale. It is replaced without
            // the download question, which "missing" does expect.
            r.PutFile("a", B("OLD"));
            r.PutRecords(new FileRecord { fileName = "a", fileUrl = r.List("/p/a", 5, Ok("NEW")), fileTime = 4 });
        }, ["/p/a"], [("a", "NEW")], [("a", "/p/a", 5)], true, false),
        ["new url over an existing name"] = new(r =>
        {
            // The recorded URL differs from the listed one, but a file of that name exists, so
            // nothing is fetched. Only the record changes, to the listed URL and from time 4 to 5.
            r.PutFile("a", B("OLD"));
            r.PutRecords(new FileRecord { fileName = "a", fileUrl = r.Http.BaseUrl + "/old/a", fileTime = 4 });
            r.List("/p/a", 5, Ok("NEW"));
        }, [], [("a", "OLD")], [("a", "/p/a", 5)], true, false),
        ["first start with the files there"] = new(r =>
        {
            // With no record file yet, the existing file is accepted as it is and recorded with
            // the listed time.
            r.PutFile("a", B("OLD"));
            r.List("/p/a", 5, Ok("NEW"));
        }, [], [("a", "OLD")], [("a", "/p/a", 5)], true, false),
        ["query and fragment"] = new(r => r.List("/p/a?v=2#top", 5, Ok("Q")), ["/p/a?v=2"], [("a", "Q")], [("a", "/p/a?v=2#top", 5)], true, true),
        ["no length announced"] = new(r => r.List("/p/a", 5, Ok("UNSIZED", BodyMode.NoLength)), ["/p/a"], [("a", "UNSIZED")], [("a", "/p/a", 5)], true, true),
        ["empty name"] = new(r => r.List("/p/", 5), [], [], [], false, false),
        ["dot name"] = new(r => r.List("/p/.a", 5, Ok("X")), [], [], [], false, false),
        ["dot-dot name"] = new(r => r.List("/p/..", 5), [], [], [], false, false),
        ["two urls one name"] = new(r =>
        {
            // Both URLs end in "a" and so claim the same file. The first one listed wins; the
            // second is neither fetched nor recorded, and the check fails.
            r.List("/p/a", 5, Ok("FIRST"));
            r.List("/q/a", 6, Ok("SECOND"));
        }, ["/p/a"], [("a", "FIRST")], [("a", "/p/a", 5)], false, true),
        ["refused answer keeps the old file and record"] = new(r =>
        {
            // The record stays at time 4, so it still differs from the listed 5 and the next start
            // can try again. The old file is enough to enter scene 1.
            r.PutFile("a", B("OLD"));
            r.PutRecords(new FileRecord { fileName = "a", fileUrl = r.List("/p/a", 5, new HttpAnswer(404, B("no"))), fileTime = 4 });
        }, ["/p/a"], [("a", "OLD")], [("a", "/p/a", 4)], true, false),
        ["empty body keeps the old file and record"] = new(r =>
        {
            r.PutFile("a", B("OLD"));
            r.PutRecords(new FileRecord { fileName = "a", fileUrl = r.List("/p/a", 5, new HttpAnswer(200, [])), fileTime = 4 });
        }, ["/p/a"], [("a", "OLD")], [("a", "/p/a", 4)], true, false),
        ["cut body keeps the old file and record"] = new(r =>
        {
            // The partial body must not replace OLD, as it would if the download were written
            // straight over the package file.
            r.PutFile("a", B("OLD"));
            r.PutRecords(new FileRecord { fileName = "a", fileUrl = r.List("/p/a", 5, Ok("TRUNCATED BODY", BodyMode.Cut)), fileTime = 4 });
        }, ["/p/a"], [("a", "OLD")], [("a", "/p/a", 4)], true, false),
        ["failed without an old record leaves none"] = new(r => r.List("/p/a", 5, new HttpAnswer(500, B("down"))), ["/p/a"], [], [], false, true),
        ["a package file that cannot be written"] = new(r =>
        {
            // A directory with the package's name blocks the file after a good download.
            // Directory.GetFiles does not list directories, so the expected file list is empty.
            Directory.CreateDirectory(Path.Combine(r.Packages, "a"));
            r.List("/p/a", 5, Ok("A1"));
        }, ["/p/a"], [], [], false, true),
        ["a leftover temporary file never counts"] = new(r =>
        {
            // The leftover is neither taken for the package nor removed; "a" is still fetched.
            r.PutFile(".a.0123.part", B("JUNK"));
            r.List("/p/a", 5, Ok("A1"));
        }, ["/p/a"], [(".a.0123.part", "JUNK"), ("a", "A1")], [("a", "/p/a", 5)], true, true),
        ["an extra file fails nothing"] = new(r =>
        {
            r.PutFile("stray", B("S"));
            r.List("/p/a", 5, Ok("A1"));
        }, ["/p/a"], [("a", "A1"), ("stray", "S")], [("a", "/p/a", 5)], true, true),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EachListedPackageIsFetchedKeptAndRecordedAsItsStateAsks(string name)
    {
        var expected = Cases[name];
        using var rig = new PreloadRig();
        expected.Arrange(rig);
        var asked = false;

        rig.Start();
        rig.RunUntil(() =>
        {
            // The version question uses the same window, so the text is checked before asked is
            // set. The answer is yes either way, and |= keeps an earlier true.
            if (rig.Preload is { confrimWindow.ActiveSelf: true } preload)
            {
                asked |= preload.windowText!.Text == AssetPreload.DownloadQuestion;
                preload.confrimButton!.OnClick.Invoke();
            }

            // Stopping at either end lets a case that ends the wrong way fail on the asserts below
            // instead of running on.
            return rig.InMainScene || rig.Preload?.stateDisplay?.Text == "文件检查失败，请尝试重启应用";
        }, name);

        // Compares order and number as well, so fetching one path twice fails.
        Assert.Equal(expected.Requested, rig.Http.Requested);
        // Directory.GetFiles promises no order, hence the sort on both sides. The records below
        // are compared in the order they were saved.
        Assert.Equal(expected.Files.OrderBy(f => f.Name, StringComparer.Ordinal),
            Directory.GetFiles(rig.Packages).Select(p => (Path.GetFileName(p), File.ReadAllText(p))).OrderBy(f => f.Item1, StringComparer.Ordinal));
        Assert.Equal(expected.Records.Select(r => (r.Name, rig.Http.BaseUrl + r.Path, r.Time)),
            rig.Records!.files.Select(f => (f.fileName, f.fileUrl, f.fileTime)));
        Assert.Equal(expected.Enters, rig.InMainScene);
        Assert.Equal(expected.AsksToDownload, asked);
        // The folder may be missing when nothing was downloaded. If it exists it must be empty,
        // after refused and cut answers too.
        var downloads = Path.Combine(rig.Context.DataDirectories.PersistentDataPath, "Downloads");
        Assert.True(!Directory.Exists(downloads) || Directory.GetFiles(downloads).Length == 0, "a temporary file was left");
    }

    [Fact]
    public void AFirstStartShowsEveryStepAndWritesTheCompactRecordFile()
    {
        using var rig = new PreloadRig();
        rig.List("/p/主场景_N", 7, Ok("M"));
        rig.List("/p/testscene", 8, Ok("T"));
        var statuses = new List<string>();

        rig.Start();
        rig.RunUntil(() =>
        {
            // Adds a text only when it differs from the last one. "资源下载完成" is still expected
            // twice, because the progress text of the second package comes between.
            if (rig.Preload?.stateDisplay?.Text is { } text && (statuses.Count == 0 || statuses[^1] != text))
                statuses.Add(text);
            if (rig.Preload is { confrimWindow.ActiveSelf: true } preload)
                preload.confrimButton!.OnClick.Invoke();
            return rig.InMainScene;
        }, "scene 1");

        // How long the connection and the answer take is up to the machine; the rest follows frame by frame.
        Assert.Equal(
            ["已连接到服务器", "正在下载资源文件 1/2", "资源下载完成", "正在下载资源文件 2/2", "资源下载完成", "资源下载结束", "文件校验完成，即将进入"],
            statuses.Where(s => s is not ("正在检查资源目录" or "正在连接服务器" or "正在检查本地文件" or "等待服务器响应")));
        var url = rig.Http.BaseUrl;
        // Compares the raw text, not parsed records: no whitespace, the fields in this order, and
        // the Chinese name unescaped.
        Assert.Equal($"{{\"files\":[{{\"fileName\":\"主场景_N\",\"fileUrl\":\"{url}/p/主场景_N\",\"fileTime\":7}},{{\"fileName\":\"testscene\",\"fileUrl\":\"{url}/p/testscene\",\"fileTime\":8}}]}}",
            File.ReadAllText(rig.RecordFile));
        Assert.True(rig.Context.DeviceServices.Lifetime.RunInBackground);
    }

    [Fact]
    public void AServerDownAtFirstIsFoundOnceUpAndAnUnansweredAskIsRepeatedEveryTenSeconds()
    {
        using var rig = new PreloadRig();
        rig.List("/p/a", 5, Ok("A1"));
        rig.AnswerInfo = false;

        rig.Start(serverUp: false);
        // Nothing listens during these seven seconds. The client has to keep trying by itself,
        // since the test does not restart it when the server comes up.
        rig.Stage.StepSeconds(7);
        Assert.Equal("正在连接服务器", rig.Status);

        rig.StartServer();
        rig.RunUntil(() => rig.Asks == 1, "the first ask");
        var asked = rig.Stage.Seconds;
        // Just short of the ten-second repeat, so the first ask must still be the only one.
        rig.Stage.StepSeconds(9.5);
        Assert.Equal(1, rig.Asks);
        Assert.Equal("等待服务器响应", rig.Status);
        rig.RunUntil(() => rig.Asks == 2, "the second ask");
        // The peer counts an ask a frame or two after the client sent it.
        Assert.InRange(rig.Stage.Seconds - asked, 9.8, 10.5);

        // The client is not told of the change; its next repeat, about ten seconds on, brings the
        // answer.
        rig.AnswerInfo = true;
        rig.RunUntil(() => rig.Asks == 3, "the third ask");
        rig.RunToEnd();
        Assert.True(rig.InMainScene);
        Assert.Equal(["/p/a"], rig.Http.Requested);
    }

    /// <summary>
    /// 0.9.0 is lower than the client's 1.0.0 and still raises the question, so versions are
    /// compared for difference, not for order.
    /// </summary>
    [Theory]
    [InlineData("0.9.0", false)]
    [InlineData("2.0.0", true)]
    public void AnyOtherServerVersionAsksAndAForcedNoQuits(string serverVersion, bool forced)
    {
        using var rig = new PreloadRig("1.0.0");
        rig.Info.Version = serverVersion;
        rig.Info.IsForce = forced;

        rig.Start();
        rig.RunUntil(() => rig.Preload is { confrimWindow.ActiveSelf: true }, "the version question");
        Assert.Equal(AssetPreload.NewVersionQuestion, rig.Preload!.windowText!.Text);
        rig.Preload.cancleButton!.OnClick.Invoke();
        rig.Stage.Step(3);

        Assert.Equal(forced, rig.Context.DeviceServices.Lifetime.QuitRequested);
        // No packages are listed, so declining an optional version leads on to scene 1 without a
        // download.
        if (!forced)
        {
            rig.RunToEnd();
            Assert.True(rig.InMainScene);
        }
    }

    [Fact]
    public void NoToTheDownloadQuestionQuits()
    {
        using var rig = new PreloadRig();
        rig.List("/p/a", 5, Ok("A1"));

        rig.Start();
        rig.RunUntil(() => rig.Preload is { confrimWindow.ActiveSelf: true }, "the download question");
        rig.Preload!.cancleButton!.OnClick.Invoke();
        rig.Stage.Step(3);

        Assert.True(rig.Context.DeviceServices.Lifetime.QuitRequested);
        Assert.Empty(rig.Http.Requested);
    }

    [Fact]
    public void AnUnknownLengthShowsTheBytesReceivedAndNoFill()
    {
        using var rig = new PreloadRig();
        rig.Start(serverUp: false);
        var preload = rig.Preload!;

        // Called directly, with no server running. A total of -1 means the length is unknown, so
        // no fraction can be worked out: the fill stays 0 and 3 * 1024 * 1024 / 2 = 1,572,864
        // bytes show as "1.5 MB". With a known total, 250 of 1000 gives 0.25.
        preload.UpdateDownloadProgress(new HttpRequest("http://127.0.0.1/a"), 3 * 1024 * 1024 / 2, -1);
        Assert.Equal((0f, "1.5 MB", true), (preload.loadingProgress!.FillAmount, preload.receivedDisplay!.Text, preload.receivedDisplay.SceneObject.ActiveSelf));

        preload.UpdateDownloadProgress(new HttpRequest("http://127.0.0.1/a"), 250, 1000);
        Assert.Equal(0.25f, preload.loadingProgress.FillAmount);
    }

    /// <summary>
    /// Query and fragment are dropped, and both slash and backslash separate segments. A trailing
    /// slash gives an empty name, which the "empty name" case above turns into a failed check.
    /// </summary>
    [Theory]
    [InlineData("http://h/p/a", "a")]
    [InlineData("http://h/p/a?v=1", "a")]
    [InlineData("http://h/p/a#x", "a")]
    [InlineData("http://h/p/", "")]
    [InlineData(@"C:\dir\file", "file")]
    [InlineData("plain", "plain")]
    public void TheFileNameIsTheLastSegmentOfThePath(string url, string name) =>
        Assert.Equal(name, AssetPreload.GetFileNameByUrl(url));
}
