namespace TeloVarin.DevServer.Accounts;

/// <summary>Accounts by phone and by id; a phone seen for the first time makes a new account.</summary>
internal sealed class UserStore
{
    private readonly Dictionary<string, User> _byPhone = new(StringComparer.Ordinal);
    private readonly Dictionary<string, User> _byId = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Action<User> _onCreated;
    private int _next;

    /// <param name="onCreated">Fills a new account; runs under the store's lock.</param>
    public UserStore(Action<User> onCreated, IEnumerable<User>? existing = null, int lastNumber = 0)
    {
        _onCreated = onCreated;
        _next = lastNumber;
        foreach (var user in existing ?? [])
        {
            _byPhone[user.Phone] = user;
            _byId[user.Id] = user;
        }
    }

    /// <summary>Raised after an account was created or changed, outside the lock.</summary>
    public event Action? Changed;

    public User GetOrCreate(string phone)
    {
        User? user;
        lock (_gate)
        {
            if (_byPhone.TryGetValue(phone, out user))
                return user;
            // Letters then exactly four digits: the four-character suffix that peers match on
            // then occurs nowhere else inside another user's id.
            int n = ++_next;
            string id = n < 10_000 ? "user" + n.ToString("D4") : "user" + n.ToString();
            user = new User(id, phone) { NickName = "访客" + id[^4..] };
            _onCreated(user);
            _byPhone.Add(phone, user);
            _byId.Add(id, user);
        }
        Changed?.Invoke();
        return user;
    }

    /// <summary>Adds a simulated visitor under its own id: no phone signs in as it, and it is never saved.</summary>
    public User AddSimulated(string id, Action<User> fill)
    {
        var user = new User(id, "") { Simulated = true };
        lock (_gate)
        {
            _onCreated(user);
            fill(user);
            _byId.Add(id, user);
        }
        return user;
    }

    public User? Find(string id)
    {
        lock (_gate)
            return _byId.GetValueOrDefault(id);
    }

    public User? FindByPhone(string phone)
    {
        lock (_gate)
            return _byPhone.GetValueOrDefault(phone);
    }

    /// <summary>Reads the user under the store's lock.</summary>
    public T Read<T>(User user, Func<User, T> read)
    {
        lock (_gate)
            return read(user);
    }

    /// <summary>Changes the user under the store's lock, then tells <see cref="Changed"/>.</summary>
    public T Change<T>(User user, Func<User, T> change)
    {
        T result;
        lock (_gate)
            result = change(user);
        Changed?.Invoke();
        return result;
    }

    /// <summary>Every account as a stored record, and the last number handed out.</summary>
    public (IReadOnlyList<StoredUser> Users, int LastNumber) Snapshot()
    {
        lock (_gate)
            return ([.. _byId.Values.Where(u => !u.Simulated).OrderBy(u => u.Id, StringComparer.Ordinal).Select(StoredUser.From)], _next);
    }
}
