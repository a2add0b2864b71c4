using System.Text.Json;
using TeloVarin.DevServer.Configuration;

namespace TeloVarin.DevServer.Accounts;

/// <summary>An account as kept in accounts.json.</summary>
internal sealed record StoredUser(
    string Id, string Phone, string Mid, int Fid, bool IdVerified, string Name, string NickName, int Gender,
    string Title, int Points, int CollectionStars, int ActiveStars, IReadOnlyList<string> CompletedQuests,
    IReadOnlyDictionary<int, int> Bag)
{
    public static StoredUser From(User u) => new(u.Id, u.Phone, u.Mid, u.Fid, u.IdVerified, u.Name, u.NickName, u.Gender,
        u.Title, u.Points, u.CollectionStars, u.ActiveStars, [.. u.CompletedQuests.Order(StringComparer.Ordinal)], new Dictionary<int, int>(u.Bag));

    public User ToUser()
    {
        var user = new User(Id, Phone)
        {
            Mid = Mid, Fid = Fid, IdVerified = IdVerified, Name = Name, NickName = NickName, Gender = Gender,
            Title = Title, Points = Points, CollectionStars = CollectionStars, ActiveStars = ActiveStars,
        };
        user.CompletedQuests.UnionWith(CompletedQuests ?? []);
        foreach (var (fid, count) in Bag ?? new Dictionary<int, int>())
            user.Bag[fid] = count;
        return user;
    }
}

/// <summary>A token kept by its digest only.</summary>
internal sealed record StoredToken(string Digest, string UserId, bool Refresh);

internal sealed record AccountRecords(int LastNumber, IReadOnlyList<StoredUser> Users, IReadOnlyList<StoredToken> Tokens)
{
    public static readonly AccountRecords Empty = new(0, [], []);
}

/// <summary>
/// Keeps accounts and token digests in the data folder, so the app's saved login survives a restart
/// of the server. Written whole to a temporary file, then moved over the old one.
/// </summary>
internal sealed class AccountFile(string path)
{
    public const string FileName = "accounts.json";

    private readonly Lock _gate = new();

    public string Path { get; } = path;

    /// <exception cref="InvalidDataException">The file exists but cannot be read.</exception>
    public AccountRecords Load()
    {
        if (!File.Exists(Path))
            return AccountRecords.Empty;
        try
        {
            return JsonSerializer.Deserialize<AccountRecords>(File.ReadAllText(Path), ConfigStore.Json) ?? AccountRecords.Empty;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Path} is not a valid accounts file: {e.Message}", e);
        }
    }

    /// <summary>Writes what <paramref name="snapshot"/> returns; taken inside the write lock, so the last write holds the newest state.</summary>
    public void Save(Func<AccountRecords> snapshot)
    {
        lock (_gate)
        {
            string temp = Path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(snapshot(), ConfigStore.Json));
            File.Move(temp, Path, overwrite: true);
        }
    }
}
