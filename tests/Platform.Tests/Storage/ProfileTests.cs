/*
 * Checks that profiles stay apart in both places where they keep data: the folders given by
 * DataDirectories.ForProfile and the entries of a shared secret service reached through
 * ProfileCredentialStore. The empty name stands for the usual profile, which uses the machine's
 * own directories unchanged.
 */
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProfileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Each_profile_has_its_own_data_and_config_folders_and_shares_the_read_only_one()
    {
        var machine = DataDirectories.UnderRoot(_temp.Path);

        var usual = machine.ForProfile("");
        var alice = machine.ForProfile("alice");
        // Spaces around a name are trimmed, so this one ends in profiles/bob; a space inside a
        // name is refused by the next test.
        var bob = machine.ForProfile(" bob ");

        Assert.Same(machine, usual);
        string[] persistent = [usual.PersistentDataPath, alice.PersistentDataPath, bob.PersistentDataPath];
        string[] config = [usual.ConfigPath, alice.ConfigPath, bob.ConfigPath];
        Assert.Equal(3, persistent.Distinct().Count());
        Assert.Equal(3, config.Distinct().Count());
        Assert.Equal(3, new[] { usual.PackagesDirectory, alice.PackagesDirectory, bob.PackagesDirectory }.Distinct().Count());
        Assert.All([alice, bob], d => Assert.Equal(machine.ReadOnlyDataPath, d.ReadOnlyDataPath));
        Assert.EndsWith(Path.Combine("profiles", "bob"), bob.PersistentDataPath);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../other")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("name with space")]
    [InlineData("%2e%2e")]
    [InlineData("ThisNameIsMuchTooLongToBeAProfile1")]
    public void A_name_that_is_not_one_plain_folder_name_is_refused(string name)
    {
        // Both entry points must refuse the name, so that no path is built from one holding dots,
        // separators, spaces or percent signs, or from the 34-character one.
        Assert.Throws<FormatException>(() => ProfileName.Require(name));
        Assert.Throws<FormatException>(() => DataDirectories.UnderRoot(_temp.Path).ForProfile(name));
    }

    [Fact]
    public void Profiles_on_one_secret_service_read_only_their_own_entry()
    {
        var tool = new FakeSecretTool(_temp.File("tool"));
        // Each call builds new stores over the same tool, while the credential file differs by
        // profile. With the service up, the entries share one place and the same "token" key, so
        // only the profile wrapper can keep them apart.
        ICredentialStore Run(string profile) => ProfileCredentialStore.For(
            new CredentialStore(new SecretToolStore(tool.Program), new FileCredentialStore(_temp.File("config", profile, FileCredentialStore.DefaultFileName))),
            profile);

        Run("").Store("token", "usual-secret");
        Run("alice").Store("token", "alice-secret");

        Assert.Equal("usual-secret", Run("").Read("token"));
        Assert.Equal("alice-secret", Run("alice").Read("token"));
        Assert.Null(Run("bob").Read("token"));
        Run("alice").Remove("token");
        Assert.Equal("usual-secret", Run("").Read("token"));
        // Two entries were stored and alice's was removed, so exactly the usual one is left.
        Assert.Equal(1, tool.EntryCount);
    }
}
