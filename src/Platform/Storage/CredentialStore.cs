namespace TeloVarin.Platform.Storage;

/// <summary>
/// The application's credential store: the Secret Service where it answers, else the private file.
/// The file only holds what the service could not take, so an entry there is always the newer one:
/// a secret stored, or an empty text marking a removal that could not reach the service (without
/// it, a log-out during a run without the service would bring the old token back on the next run
/// with it). Whenever the service answers again, the file's entry is moved there.
/// </summary>
public sealed class CredentialStore : ICredentialStore
{
    private readonly SecretToolStore _service;
    private readonly FileCredentialStore _file;

    public CredentialStore(SecretToolStore service, FileCredentialStore file)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _file = file ?? throw new ArgumentNullException(nameof(file));
    }

    /// <summary>The usual set-up: <c>secret-tool</c>, falling back to the config folder's credential file.</summary>
    public static CredentialStore Open(DataDirectories directories) =>
        new(new SecretToolStore(), new FileCredentialStore(Path.Combine(directories.ConfigPath, FileCredentialStore.DefaultFileName)));

    /// <summary>False once the Secret Service has failed to answer in this run.</summary>
    public bool UsesSecretService => _service.IsAvailable;

    /// <summary>Stores <paramref name="secret"/>; an empty secret removes the entry.</summary>
    public void Store(string name, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        if (secret.Length == 0)
            Remove(name);
        else if (_service.TryStore(name, secret))
            _file.Remove(name);
        else
            _file.Store(name, secret);
    }

    public string? Read(string name)
    {
        var pending = _file.Read(name);
        if (pending is null)
            return _service.TryRead(name, out var secret) ? secret : null;

        if (pending.Length == 0)
        {
            if (_service.TryRemove(name))
                _file.Remove(name);
            return null;
        }

        if (_service.TryStore(name, pending))
            _file.Remove(name);
        return pending;
    }

    public void Remove(string name)
    {
        if (_service.TryRemove(name))
            _file.Remove(name);
        else
            _file.Store(name, string.Empty);
    }
}
