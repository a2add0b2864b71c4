using System.Security.Cryptography;

namespace TeloVarin.DevServer.Accounts;

/// <summary>Random access and refresh tokens mapped to their user; held in memory only.</summary>
internal sealed class TokenStore
{
    private readonly Dictionary<string, string> _accessToUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _refreshToUser = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public (string Access, string Refresh) Issue(string userId)
    {
        var pair = (NewToken(), NewToken());
        lock (_gate)
        {
            _accessToUser[pair.Item1] = userId;
            _refreshToUser[pair.Item2] = userId;
        }
        return pair;
    }

    public string? UserOf(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
            return null;
        lock (_gate)
            return _accessToUser.GetValueOrDefault(accessToken);
    }

    /// <summary>Ends the given access token and hands out a new one for the same user; null when it was not valid.</summary>
    public string? Replace(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
            return null;
        lock (_gate)
        {
            if (!_accessToUser.Remove(accessToken, out var userId))
                return null;
            string fresh = NewToken();
            _accessToUser[fresh] = userId;
            return fresh;
        }
    }

    private static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
