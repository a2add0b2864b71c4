using System.Security.Cryptography;
using System.Text;
using TeloVarin.DevServer.Handlers;

namespace TeloVarin.DevServer.Accounts;

/// <summary>
/// Random access and refresh tokens mapped to their user. Only their SHA-256 digests are held,
/// so the accounts file never holds a usable token. Each user keeps a few of each kind: a login
/// beyond that ends the user's oldest, so logging in again and again cannot grow the records.
/// </summary>
internal sealed class TokenStore
{
    private sealed class Kind
    {
        private readonly Dictionary<string, string> _userOf = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<string>> _digestsOf = new(StringComparer.Ordinal);

        public string? UserOf(string digest) => _userOf.GetValueOrDefault(digest);

        public void Add(string digest, string userId)
        {
            _userOf[digest] = userId;
            if (!_digestsOf.TryGetValue(userId, out var digests))
                _digestsOf[userId] = digests = [];
            digests.Add(digest);
            if (digests.Count > Bounds.MaxTokensPerUser)
            {
                _userOf.Remove(digests[0]);
                digests.RemoveAt(0);
            }
        }

        public bool Remove(string digest, out string userId)
        {
            if (!_userOf.Remove(digest, out userId!))
                return false;
            _digestsOf[userId].Remove(digest);
            return true;
        }

        /// <summary>Oldest first for each user, so a reload keeps the order in which tokens end.</summary>
        public IEnumerable<(string Digest, string UserId)> All() =>
            _digestsOf.SelectMany(p => p.Value.Select(d => (d, p.Key)));
    }

    private readonly Kind _access = new();
    private readonly Kind _refresh = new();
    private readonly Lock _gate = new();

    public TokenStore(IEnumerable<StoredToken>? existing = null)
    {
        foreach (var t in existing ?? [])
            (t.Refresh ? _refresh : _access).Add(t.Digest, t.UserId);
    }

    /// <summary>Raised after tokens were issued or ended, outside the lock.</summary>
    public event Action? Changed;

    public (string Access, string Refresh) Issue(string userId)
    {
        string access = NewToken(), refresh = NewToken();
        lock (_gate)
        {
            _access.Add(Digest(access), userId);
            _refresh.Add(Digest(refresh), userId);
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
            return _access.UserOf(digest);
    }

    /// <summary>Ends the given access token and hands out a new one for the same user; null when it was not valid.</summary>
    public string? Replace(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > Bounds.MaxTokenLength)
            return null;
        string digest = Digest(accessToken), fresh = NewToken();
        lock (_gate)
        {
            if (!_access.Remove(digest, out var userId))
                return null;
            _access.Add(Digest(fresh), userId);
        }
        Changed?.Invoke();
        return fresh;
    }

    public IReadOnlyList<StoredToken> Snapshot()
    {
        lock (_gate)
            return
            [
                .. _access.All().Select(t => new StoredToken(t.Digest, t.UserId, false)),
                .. _refresh.All().Select(t => new StoredToken(t.Digest, t.UserId, true)),
            ];
    }

    private static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
