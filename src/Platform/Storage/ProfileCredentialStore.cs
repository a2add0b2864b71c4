namespace TeloVarin.Platform.Storage;

/// <summary>A profile's view of a credential store: its entries carry the profile's name, so profiles never read each other's.</summary>
public sealed class ProfileCredentialStore : ICredentialStore
{
    private readonly ICredentialStore _inner;
    private readonly string _suffix;

    public ProfileCredentialStore(ICredentialStore inner, string profile)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        var name = ProfileName.Require(profile);
        if (name.Length == 0)
            throw new ArgumentException("The usual profile uses the store itself.", nameof(profile));
        _suffix = "@" + name;
    }

    /// <summary>The store for <paramref name="profile"/>: <paramref name="inner"/> itself for the usual (empty) profile.</summary>
    public static ICredentialStore For(ICredentialStore inner, string profile) =>
        ProfileName.Require(profile).Length == 0 ? inner : new ProfileCredentialStore(inner, profile);

    public void Store(string name, string secret) => _inner.Store(Entry(name), secret);

    public string? Read(string name) => _inner.Read(Entry(name));

    public void Remove(string name) => _inner.Remove(Entry(name));

    private string Entry(string name)
    {
        CredentialName.Validate(name);
        return name + _suffix;
    }
}
