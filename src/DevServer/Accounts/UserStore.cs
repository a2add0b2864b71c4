namespace TeloVarin.DevServer.Accounts;

/// <summary>Accounts by phone and by id; a phone seen for the first time makes a new account.</summary>
internal sealed class UserStore(Action<User>? onCreated = null)
{
    private readonly Dictionary<string, User> _byPhone = new(StringComparer.Ordinal);
    private readonly Dictionary<string, User> _byId = new(StringComparer.Ordinal);
    private int _next;

    public Lock Gate { get; } = new();

    public User GetOrCreate(string phone)
    {
        lock (Gate)
        {
            if (_byPhone.TryGetValue(phone, out var user))
                return user;
            // Letters then exactly four digits: the four-character suffix that peers match on
            // then occurs nowhere else inside another user's id.
            int n = ++_next;
            string id = n < 10_000 ? "user" + n.ToString("D4") : "user" + n.ToString();
            user = new User(id, phone) { NickName = "访客" + id[^4..] };
            onCreated?.Invoke(user);
            _byPhone.Add(phone, user);
            _byId.Add(id, user);
            return user;
        }
    }

    public User? Find(string id)
    {
        lock (Gate)
            return _byId.GetValueOrDefault(id);
    }

    /// <summary>Runs an action on the user under the store's lock.</summary>
    public T With<T>(User user, Func<User, T> action)
    {
        lock (Gate)
            return action(user);
    }
}
