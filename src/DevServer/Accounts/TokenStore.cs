using System.Security.Cryptography;
using System.Text;

namespace TeloVarin.DevServer.Accounts;

/// <summary>
/// Random access and refresh tokens mapped to their user. Only their SHA-256 digests are held,
/// so the accounts file never holds a usable token.
/// </summary>
internal sealed class TokenStore
{
    private readonly Dictionary<string, string> _accessToUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _refreshToUser = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public TokenStore(IEnumerable<StoredToken>? existing = null)
    {
        foreach (var t in existing ?? [])
            (t.Refresh ? _refreshToUser : _accessToUser)[t.Digest] = t.UserId;
    }

    /// <summary>Raised after tokens were issued or ended, outside the lock.</summary>
    public event Action? Changed;

    public (string Access, string Refresh) Issue(string userId)
    {
        string access = NewToken(), refresh = NewToken();
        lock (_gate)
        {
            _accessToUser[Digest(access)] = userId;
            _refreshToUser[Digest(refresh)] = userId;
        }
        Changed?.Invoke();
        return (access, refresh);
    }

    public string? UserOf(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
            return null;
        string digest = Digest(accessToken);
        lock (_gate)
            return _accessToUser.GetValueOrDefault(digest);
    }

    /// <summary>Ends the given access token and hands out a new one for the same user; null when it was not valid.</summary>
    public string? Replace(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
            return null;
        string digest = Digest(accessToken), fresh = NewToken();
        lock (_gate)
        {
            if (!_accessToUser.Remove(digest, out var userId))
                return null;
            _accessToUser[Digest(fresh)] = userId;
        }
        Changed?.Invoke();
        return fresh;
    }

    public IReadOnlyList<StoredToken> Snapshot()
    {
        lock (_gate)
            return
            [
                .. _accessToUser.Select(p => new StoredToken(p.Key, p.Value, false)),
                .. _refreshToUser.Select(p => new StoredToken(p.Key, p.Value, true)),
            ];
    }

    private static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
