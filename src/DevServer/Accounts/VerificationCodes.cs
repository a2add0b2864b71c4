/*
 * Keeps sign-in codes in memory, one entry per phone, from Issue until Check ends them. Check
 * looks at expiry before the digits, so a correct code that comes late is still refused. Both
 * methods hold the same lock, so two checks at once cannot both be accepted on one code.
 */
using System.Security.Cryptography;
using System.Text;

namespace TeloVarin.DevServer.Accounts;

internal enum CodeCheck { Accepted, NoCode, Expired, Wrong, WrongAndEnded }

/// <summary>One six-digit code per phone, valid for a while, ended by too many wrong tries.</summary>
internal sealed class VerificationCodes(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);
    public const int MaxWrongTries = 3;

    private sealed class Entry(string code, DateTimeOffset expires)
    {
        public string Code { get; } = code;
        public DateTimeOffset Expires { get; } = expires;
        public int WrongTries { get; set; }
    }

    private readonly Dictionary<string, Entry> _byPhone = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>Hands out a fresh code for the phone; an earlier one ends.</summary>
    public string Issue(string phone)
    {
        // The upper bound is exclusive and D6 pads with zeros, so 42 goes out as "000042".
        string code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        lock (_gate)
            _byPhone[phone] = new Entry(code, clock.GetUtcNow() + Lifetime);
        return code;
    }

    public CodeCheck Check(string phone, string code)
    {
        lock (_gate)
        {
            if (!_byPhone.TryGetValue(phone, out var entry))
                return CodeCheck.NoCode;
            if (clock.GetUtcNow() >= entry.Expires)
            {
                _byPhone.Remove(phone);
                return CodeCheck.Expired;
            }
            if (CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(entry.Code), Encoding.UTF8.GetBytes(code)))
            {
                _byPhone.Remove(phone);
                return CodeCheck.Accepted;
            }
            // With a limit of 3, two misses return Wrong; the third removes the entry, and a
            // further try gets NoCode.
            entry.WrongTries++;
            if (entry.WrongTries < MaxWrongTries)
                return CodeCheck.Wrong;
            _byPhone.Remove(phone);
            return CodeCheck.WrongAndEnded;
        }
    }
}
