namespace TeloVarin.DevServer.Accounts;

/// <summary>An account. Mutated only under <see cref="UserStore"/>'s lock.</summary>
internal sealed class User(string id, string phone)
{
    public string Id { get; } = id;
    public string Phone { get; } = phone;
    public string Mid { get; set; } = "";
    public int Fid { get; set; }
    public bool IdVerified { get; set; }
    public string Name { get; set; } = "";
    public string NickName { get; set; } = "";
    public int Gender { get; set; }
    public string Title { get; set; } = "";
    public int Points { get; set; }
    public int ServerRegion { get; set; }
    public HashSet<string> CompletedQuests { get; } = new(StringComparer.Ordinal);
    public int CollectionStars { get; set; }
    public int ActiveStars { get; set; }
    public Dictionary<int, int> Bag { get; } = [];

    /// <summary>A simulated visitor of this run: reachable by no phone, kept in no file.</summary>
    public bool Simulated { get; init; }
}
