namespace TeloVarin.Platform.Storage;

/// <summary>Protected storage of one secret text per entry name.</summary>
public interface ICredentialStore
{
    void Store(string name, string secret);

    /// <summary>The stored secret, or null when the entry does not exist.</summary>
    string? Read(string name);

    void Remove(string name);
}
