namespace TeloVarin.DevServer.Accounts;

/// <summary>
/// Writes the accounts file a short while after a change instead of on every change: a burst of
/// requests costs one write, and each request costs no more than marking the records changed.
/// </summary>
internal sealed class AccountWriter(Action write, TimeSpan delay)
{
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource _now = new();
    private readonly Lock _gate = new();
    private bool _scheduled;
    private Task _writing = Task.CompletedTask;

    public void Changed()
    {
        lock (_gate)
        {
            if (_scheduled)
                return;
            _scheduled = true;
            _writing = WriteSoonAsync(_writing);
        }
    }

    /// <summary>Writes what is pending at once and waits until it is on disk; later changes are written at once too.</summary>
    public async Task FlushAsync()
    {
        _now.Cancel();
        Task last;
        lock (_gate)
            last = _writing;
        await last.ConfigureAwait(false);
    }

    private async Task WriteSoonAsync(Task previous)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await Task.Delay(delay, _now.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        lock (_gate)
            _scheduled = false;
        // The snapshot is taken now, so every change made before this point is in it.
        write();
    }
}
