namespace TeloVarin.DevServer.Wire;

/// <summary>Bytes that many holders draw from and give back; a draw that would pass the total is refused.</summary>
internal sealed class ByteBudget(long total)
{
    private long _used;

    public long Total { get; } = total;

    public long Used => Interlocked.Read(ref _used);

    public bool TryTake(long bytes)
    {
        if (Interlocked.Add(ref _used, bytes) <= Total)
            return true;
        Interlocked.Add(ref _used, -bytes);
        return false;
    }

    public void Give(long bytes) => Interlocked.Add(ref _used, -bytes);
}
