using System.Security.Cryptography;

namespace TeloVarin.DevServer.Accounts;

/// <summary>Single-use tickets behind the registration page address handed out on route 2008.</summary>
internal sealed class RegistrationTickets
{
    private readonly Dictionary<string, string> _ticketToUser = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public string Issue(string userId)
    {
        string ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        lock (_gate)
            _ticketToUser[ticket] = userId;
        return ticket;
    }

    /// <summary>The user the ticket was issued to; the ticket ends. Null for an unknown or used ticket.</summary>
    public string? Redeem(string ticket)
    {
        lock (_gate)
            return _ticketToUser.Remove(ticket, out var user) ? user : null;
    }
}
