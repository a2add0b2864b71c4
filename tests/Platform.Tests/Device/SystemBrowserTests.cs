using TeloVarin.Platform.Device;

namespace TeloVarin.Platform.Tests.Device;

public sealed class SystemBrowserTests
{
    private sealed class RecordingLauncher(bool starts = true) : IProcessLauncher
    {
        public List<(string Program, string[] Arguments)> Calls { get; } = [];

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            Calls.Add((program, arguments.ToArray()));
            return starts;
        }
    }

    [Theory]
    [InlineData("https://example.org/terms?a=1&b=2", "https://example.org/terms?a=1&b=2")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  https://example.org/page\n", "https://example.org/page")]
    [InlineData("HTTPS://Example.org/路径", "https://example.org/%E8%B7%AF%E5%BE%84")]
    [InlineData("https://example.org/$(reboot);`id`", "https://example.org/$(reboot);%60id%60")]
    public void Http_and_https_addresses_go_to_xdg_open_as_one_argument(string address, string opened)
    {
        var launcher = new RecordingLauncher();
        Assert.True(new SystemBrowser(launcher).Open(address));

        var call = Assert.Single(launcher.Calls);
        Assert.Equal("xdg-open", call.Program);
        Assert.Equal([opened], call.Arguments);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/a")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.org/page")]
    [InlineData("\"https://example.org\"")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n--new-window")]
    [InlineData("https://user:pass@example.org/")]
    [InlineData("http:///no-host")]
    public void Anything_else_is_refused_and_starts_nothing(string? address)
    {
        var launcher = new RecordingLauncher();
        Assert.False(new SystemBrowser(launcher).Open(address));
        Assert.Empty(launcher.Calls);
    }

    [Fact]
    public void A_missing_opener_reports_failure()
    {
        Assert.False(new SystemBrowser(new RecordingLauncher(starts: false)).Open("https://example.org"));
        Assert.False(new SystemBrowser(new ProcessLauncher(), "/nonexistent/xdg-open").Open("https://example.org"));
    }
}
