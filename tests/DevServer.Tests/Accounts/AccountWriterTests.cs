/*
 * Checks that AccountWriter gathers many changes into one write. The delay is an hour, so no timed
 * write can come during the test and each counted one is caused by FlushAsync; flushing with
 * nothing changed writes nothing.
 */
using TeloVarin.DevServer.Accounts;

namespace TeloVarin.DevServer.Tests.Accounts;

public class AccountWriterTests
{
    [Fact]
    public async Task A_burst_of_changes_is_one_write_and_a_change_after_it_is_another()
    {
        int writes = 0;
        var writer = new AccountWriter(() => Interlocked.Increment(ref writes), TimeSpan.FromHours(1));
        for (int i = 0; i < 100; i++)
            writer.Changed();
        Assert.Equal(0, writes);

        await writer.FlushAsync();
        Assert.Equal(1, writes);

        // After a flush (the server stopping) nothing waits any more.
        writer.Changed();
        await writer.FlushAsync();
        Assert.Equal(2, writes);
        await writer.FlushAsync();
        Assert.Equal(2, writes);
    }
}
