using TeloVarin.Platform.Device;

namespace TeloVarin.Platform.Tests.Device;

public class ProcessLauncherTests
{
    private readonly ProcessLauncher _launcher = new();

    [Fact]
    public async Task ARunGivesTheExitCodeAndPassesEachArgumentAsItIs()
    {
        Assert.Equal(3, await _launcher.RunAsync("sh", ["-c", "exit $#", "zero", "a b", "--", "-x"], TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task AMissingProgramGivesNoExitCode()
    {
        Assert.Null(await _launcher.RunAsync("no-such-program-telovarin", [], TimeSpan.FromSeconds(20)));
        Assert.False(_launcher.Start("no-such-program-telovarin", []));
    }

    [Fact]
    public async Task AProgramThatDoesNotEndInTimeIsStoppedAndGivesNoExitCode()
    {
        Assert.Null(await _launcher.RunAsync("sleep", ["30"], TimeSpan.FromMilliseconds(100)));
    }
}
