namespace TeloVarin.Client.Network;

/// <summary>
/// The tokens carried by token refreshes still awaiting their answer, oldest first. The server answers in order and
/// its refusal names no request, so a refusal is matched to the oldest refresh: when that refresh carried a token the
/// client no longer holds (a login or an earlier refresh replaced it), the refusal is stale and must not log out.
/// </summary>
public sealed class RefreshLedger
{
    private readonly Queue<string> _carried = new();

    public void Sent(string? token)
    {
        lock (_carried)
            _carried.Enqueue(token ?? string.Empty);
    }

    /// <summary>A refresh was answered with a new token.</summary>
    public void Answered()
    {
        lock (_carried)
            _carried.TryDequeue(out _);
    }

    /// <summary>
    /// Whether a refusal arriving while the client holds <paramref name="current"/> is for a token already replaced.
    /// A refusal with no refresh outstanding is another request's, made with the current token.
    /// </summary>
    public bool IsStaleRefusal(string? current)
    {
        lock (_carried)
            return _carried.TryDequeue(out var carried) && !string.Equals(carried, current ?? string.Empty, StringComparison.Ordinal);
    }

    /// <summary>The connection is rebuilt: refreshes sent on the old one get no answer.</summary>
    public void Clear()
    {
        lock (_carried)
            _carried.Clear();
    }
}
