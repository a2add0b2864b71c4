/*
 * Exercises a CredentialStore that pairs a secret-tool-backed store with a file store, using a
 * shell script in a temporary folder as the tool. What a test keeps lives on disk: the script's
 * entry files, its marker files and the credential file. NewRun therefore builds fresh store
 * objects that see just what earlier runs left there. Tests switch Down or Hangs between runs to
 * take the service away or bring it back, then check where the secret ended up.
 */
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOi.secret-token.value";

    private readonly TempFolder _temp = new();
    private readonly FakeSecretTool _tool;

    public CredentialStoreTests() => _tool = new FakeSecretTool(_temp.File("tool"));

    public void Dispose() => _temp.Dispose();

    private string CredentialFile => _temp.File("config", "TeloVarin", FileCredentialStore.DefaultFileName);

    // A new store is what a new run of the application gets.
    private CredentialStore NewRun(string? program = null, TimeSpan? timeout = null) =>
        new(new SecretToolStore(program ?? _tool.Program, timeout), new FileCredentialStore(CredentialFile));

    [Fact]
    public void With_the_secret_service_the_secret_goes_there_never_on_a_command_line_nor_to_the_file()
    {
        var store = NewRun();
        store.Store("access-token", Token);

        Assert.True(store.UsesSecretService);
        Assert.Equal(Token, NewRun().Read("access-token"));
        Assert.Equal(1, _tool.EntryCount);
        Assert.False(File.Exists(CredentialFile));
        // The script logs the arguments of each call, so the token can be missing here only if it
        // was passed another way; the script's store branch reads it from standard input.
        Assert.DoesNotContain(Token, _tool.CommandLines);

        NewRun().Remove("access-token");
        Assert.Null(NewRun().Read("access-token"));
        Assert.Equal(0, _tool.EntryCount);
    }

    [Theory]
    [InlineData("service down")]
    [InlineData("program missing")]
    [InlineData("service hangs")]
    public void Without_the_secret_service_the_secret_goes_to_a_file_only_its_owner_can_read(string why)
    {
        // Three ways to lose the service: the script exits with 1, the path names no program, or
        // the script sleeps for 60 s and outlasts the 300 ms limit.
        _tool.Down = why == "service down";
        _tool.Hangs = why == "service hangs";
        var program = why == "program missing" ? _temp.File("no-such-secret-tool") : null;

        var store = NewRun(program, TimeSpan.FromMilliseconds(300));
        store.Store("access-token", Token);

        Assert.False(store.UsesSecretService);
        // Later runs use the default time limit, so the hang is swapped for a quick failure. The
        // service stays away, which leaves the file as the one place the token can come from.
        _tool.Hangs = false;
        _tool.Down = true;
        Assert.Equal(Token, NewRun(program).Read("access-token"));
        Assert.Equal(FileCredentialStore.FileMode, File.GetUnixFileMode(CredentialFile));
        Assert.Equal(FileCredentialStore.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(CredentialFile)!));

        NewRun(program).Remove("access-token");
        Assert.Null(NewRun(program).Read("access-token"));
    }

    [Fact]
    public void A_tool_past_its_time_is_ended_with_the_program_it_started()
    {
        _tool.Hangs = true;
        NewRun(timeout: TimeSpan.FromMilliseconds(300)).Store("access-token", Token);

        // This is the id of the script's background sleep, not of the shell, so ending the shell
        // alone would leave it running. The 5 s wait below is far shorter than the 60 s sleep, so
        // the check cannot pass because the sleep ran out.
        int child = _tool.HangingChild ?? throw new InvalidOperationException("the tool never hung");
        // Ended, reaped or left a zombie: either way no longer running.
        static bool Running(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);
        Assert.True(SpinWait.SpinUntil(() => !Running(child), TimeSpan.FromSeconds(5)), "the tool's own child still runs");
    }

    [Fact]
    public void A_secret_kept_in_the_file_moves_to_the_service_once_it_answers()
    {
        _tool.Down = true;
        NewRun().Store("access-token", Token);

        _tool.Down = false;
        Assert.Equal(Token, NewRun().Read("access-token"));
        // Reading the file store directly shows that the previous read removed the entry there, so
        // the next read has to be answered by the service.
        Assert.Null(new FileCredentialStore(CredentialFile).Read("access-token"));
        Assert.Equal(Token, NewRun().Read("access-token"));
    }

    [Fact]
    public void What_was_changed_while_the_service_was_away_wins_over_its_older_entry()
    {
        NewRun().Store("access-token", "old-token");

        _tool.Down = true;
        // Now the service holds old-token and the file holds new-token; the read after the service
        // returns must prefer the file.
        NewRun().Store("access-token", "new-token");
        _tool.Down = false;
        Assert.Equal("new-token", NewRun().Read("access-token"));

        // A log-out while the service is away must not bring the token back when it returns.
        _tool.Down = true;
        NewRun().Remove("access-token");
        _tool.Down = false;
        Assert.Null(NewRun().Read("access-token"));
        Assert.Equal(0, _tool.EntryCount);
    }

    [Fact]
    public void Storing_an_empty_secret_removes_the_entry()
    {
        var store = NewRun();
        store.Store("access-token", Token);
        // An empty secret must read back as null, not as an empty string.
        store.Store("access-token", "");
        Assert.Null(NewRun().Read("access-token"));
    }

    [Fact]
    public void A_broken_credential_file_reads_as_no_entries_and_is_replaced_whole_at_the_next_write()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CredentialFile)!);
        // The JSON stops inside a string. Reading must give null instead of throwing, and the next
        // write must leave a file that a new store can parse.
        File.WriteAllText(CredentialFile, "{\"access-token\":\"trunc");
        var file = new FileCredentialStore(CredentialFile);

        Assert.Null(file.Read("access-token"));
        file.Store("other", "v");
        Assert.Equal("v", new FileCredentialStore(CredentialFile).Read("other"));
        Assert.Equal(FileCredentialStore.FileMode, File.GetUnixFileMode(CredentialFile));
    }
}
