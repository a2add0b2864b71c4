namespace TeloVarin.DevServer.Net;

/// <summary>Counts the open protocol connections of a server against its cap.</summary>
internal sealed class ConnectionGate(int max)
{
    private int _open;

    public int Max { get; } = max;

    public int Open => Volatile.Read(ref _open);

    public bool TryEnter()
    {
        if (Interlocked.Increment(ref _open) <= Max)
            return true;
        Interlocked.Decrement(ref _open);
        return false;
    }

    public void Leave() => Interlocked.Decrement(ref _open);
}
