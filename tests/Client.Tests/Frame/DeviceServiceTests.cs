using TeloVarin.Client.Notification;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Input;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class DeviceServiceTests : IDisposable
{
    private readonly MainSceneStage _main = new();
    private readonly FakeLauncher _launcher = new();

    public void Dispose() => _main.Dispose();

    /// <summary>
    /// Records both ways of starting a program in one list, in call order, and answers with the
    /// preset results.
    /// </summary>
    private sealed class FakeLauncher : IProcessLauncher
    {
        public List<(string Program, string[] Arguments)> Started { get; } = new();

        public bool Works { get; set; } = true;

        /// <summary>What a run ends with: an exit code, or null for a program that could not start.</summary>
        public int? ExitCode { get; set; } = 0;

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            // Copies the arguments, so a list that the caller changes later can't alter the
            // record.
            Started.Add((program, arguments.ToArray()));
            return Works;
        }

        public Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Started.Add((program, arguments.ToArray()));
            // Returns a finished task, so the outcome is known without waiting and the timeout
            // plays no part.
            return Task.FromResult(ExitCode);
        }
    }

    [Fact]
    public void ANotificationGoesToNotifySendASecondLaterWithServerTextsAfterTheOptions()
    {
        var notifications = NotificationManager.instance!;
        notifications.launcher = _launcher;
        notifications.iconPath = "/data/icon_1.png";
        var start = _main.Stage.Seconds;

        notifications.NewNotification("--help", "-v 新公告");
        // 0.95 and 1.05 seconds enclose the one-second delay, leaving several frames of 0.01
        // seconds on either side.
        _main.Stage.StepTo(start + 0.95);
        Assert.Empty(_launcher.Started);
        _main.Stage.StepTo(start + 1.05);

        var (program, arguments) = Assert.Single(_launcher.Started);
        Assert.Equal("notify-send", program);
        // The "--" ends the options, so a title such as "--help" is shown as text instead of being
        // obeyed by notify-send.
        Assert.Equal(["--app-name=TeloVarin", "--icon=/data/icon_1.png", "--", "--help", "-v 新公告"], arguments);
        Assert.Contains(_main.Stage.LogsOf(LogKind.Log), l => l.Text.Contains(".Channel: ZORV_Channel", StringComparison.Ordinal));
        // The run ended with exit code 0, so the toast that serves as fallback must stay hidden.
        Assert.False(_main.Toast.textShow!.ActiveSelf);
    }

    /// <summary>
    /// Null means the program could not start, 1 that it ran and failed. Both must lead to the
    /// toast, or the message would be lost.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void WhenNotifySendIsMissingOrFailsTheNotificationShowsAsAToast(int? exitCode)
    {
        _launcher.ExitCode = exitCode;
        NotificationManager.instance!.launcher = _launcher;

        NotificationManager.instance.NewNotification("系统公告", "今晚维护");
        _main.Stage.StepSeconds(1.1);

        Assert.True(_main.Toast.textShow!.ActiveSelf);
        Assert.Equal("系统公告\n今晚维护", _main.Toast.textContent!.Text);
    }

    /// <summary>
    /// Quotes are removed wherever they stand, not just at the ends, and only web addresses reach
    /// the launcher. The last row shows that quotes don't hide another scheme.
    /// </summary>
    [Theory]
    [InlineData("\"https://example.org/terms\"", "https://example.org/terms")]
    [InlineData("https://exa\"mple.org/p\"rivacy", "https://example.org/privacy")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("\"javascript:alert(1)\"", null)]
    public void TheBrowserOpensWebAddressesWithoutQuotesAndNothingElse(string address, string? opened)
    {
        BrowserLoader.instance!.browser = new SystemBrowser(_launcher);

        BrowserLoader.OpenBrowserPanel("用户使用条款", address);

        if (opened is null)
            Assert.Empty(_launcher.Started);
        else
        {
            var (program, arguments) = Assert.Single(_launcher.Started);
            Assert.Equal("xdg-open", program);
            Assert.Equal([opened], arguments);
        }
    }

    [Fact]
    public void TheBrowserLogLeavesOutTheQuery()
    {
        BrowserLoader.instance!.browser = new SystemBrowser(_launcher);

        BrowserLoader.OpenBrowserPanel("开通用户标识", "https://id.example.org/register?ticket=S3CR3T#step2");

        // The browser needs the whole address, ticket included; only the log line is cut at the
        // question mark, which drops the fragment too.
        Assert.Equal("https://id.example.org/register?ticket=S3CR3T#step2", Assert.Single(_launcher.Started).Arguments[0]);
        var logs = _main.Stage.Logs.Select(l => l.Text).ToArray();
        Assert.Contains("InAppBrowser.OpenURL : https://id.example.org/register", logs);
        Assert.DoesNotContain(logs, l => l.Contains("S3CR3T", StringComparison.Ordinal));
    }

    [Fact]
    public void SharingShowsTheFolderAndCopiesTitleTextAndPath()
    {
        ShareHandler.instance!.launcher = _launcher;
        var folder = Directory.CreateTempSubdirectory("share-").FullName;
        try
        {
            // Only the path is made up, no picture is written: sharing opens the folder that holds
            // it and never needs the file's content here.
            var photo = Path.Combine(folder, "TeloVarin_Screenshot_1.png");

            ShareHandler.ShareContent(photo, "分享照片", "来自纪念馆");

            var (program, arguments) = Assert.Single(_launcher.Started);
            Assert.Equal(ShareHandler.FileManager, program);
            Assert.Equal([folder], arguments);
            // The clipboard gets three lines in the order title, text, full path.
            Assert.Equal("分享照片\n来自纪念馆\n" + photo, InputSystem.Of(_main.Stage.Engine).Clipboard.GetText());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void PermissionsAreGrantedOnTheDesktop()
    {
        AndroidPermissionManager.GetExternalStorageReadPermission();

        // Checked right after the request without a step in between, so nothing waits for a user's
        // answer. Only storage reading was requested, yet the other two are granted as well.
        Assert.True(AndroidPermissionManager.IsMicAuthorized());
        Assert.True(AndroidPermissionManager.IsExternalStorageReadAuthorized());
        Assert.True(AndroidPermissionManager.IsExternalStorageWriteAuthorized());
    }
}
