using TeloVarin.Platform.Device;

namespace TeloVarin.Platform.Tests.Device;

public sealed class DeviceStateTests
{
    [Fact]
    public void Quality_presets_outside_low_mid_high_are_refused_and_change_nothing()
    {
        var quality = new QualitySettings();
        var applied = new List<int>();
        quality.LevelChanged += applied.Add;

        quality.SetLevel(2);
        Assert.Throws<ArgumentOutOfRangeException>(() => quality.SetLevel(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => quality.SetLevel(-1));

        Assert.Equal(2, quality.Level);
        Assert.Equal([2], applied);
        Assert.Equal(["Low", "Mid", "High"], QualitySettings.Names);
    }

    [Fact]
    public void A_quit_request_reaches_the_host_once_whatever_the_number_of_requests()
    {
        using var stage = new TeloVarin.TestKit.TestStage();
        var services = new DeviceServices(new ApplicationInfo("1.0.0", "com.telovarin.client", PlatformKind.Linux), new HardwareInfo(8, 16000), stage.Engine.RequestQuit);
        var raised = 0;
        services.Lifetime.Quitting += () => Interlocked.Increment(ref raised);

        Parallel.For(0, 16, _ => services.Lifetime.RequestQuit());

        Assert.True(services.Lifetime.QuitRequested);
        Assert.True(stage.Engine.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_screen_reports_size_changes_only()
    {
        var screen = new ScreenState(800, 600);
        var sizes = new List<(int, int)>();
        screen.SizeChanged += (w, h) => sizes.Add((w, h));

        screen.SetSize(800, 600);
        screen.SetSize(1920, 1080);

        Assert.Equal([(1920, 1080)], sizes);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSize(0, 10));
    }

    [Theory]
    [InlineData("1.4.2+abc123", "1.4.2")]
    [InlineData("2.0.0-beta", "2.0.0-beta")]
    public void The_version_is_the_informational_version_without_source_revision(string informational, string version)
    {
        var assembly = new FakeAssembly(informational);
        var info = ApplicationInfo.FromAssembly(assembly, "com.telovarin.client", PlatformKind.Linux);
        Assert.Equal(version, info.Version);
        Assert.Equal("com.telovarin.client", info.PackageId);
        Assert.True(info.Platform.IsDesktop());
        Assert.False(PlatformKind.Android.IsDesktop());
    }

    private sealed class FakeAssembly(string informational) : System.Reflection.Assembly
    {
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
            attributeType == typeof(System.Reflection.AssemblyInformationalVersionAttribute)
                ? new Attribute[] { new System.Reflection.AssemblyInformationalVersionAttribute(informational) }
                : Array.Empty<Attribute>();
    }
}
