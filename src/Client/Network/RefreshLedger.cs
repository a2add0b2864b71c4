namespace TeloVarin.Client.Network;

/// <summary>
/// The tokens carried by token refreshes still awaiting their answer, oldest first. The server's refusal names no
/// request: while refreshes are outstanding and none carried the token the client now holds (a login or an earlier
/// refresh replaced it), the refusal is for a replaced token and must not log out.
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
        {
            if (_carried.Count == 0 || _carried.Contains(current ?? string.Empty))
                return false;
            _carried.Dequeue();
            return true;
        }
    }

    /// <summary>The connection is rebuilt: refreshes sent on the old one get no answer.</summary>
    public void Clear()
    {
        lock (_carried)
            _carried.Clear();
    }
}
