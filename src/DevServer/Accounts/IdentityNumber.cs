using System.Globalization;

namespace TeloVarin.DevServer.Accounts;

/// <summary>The 18-character resident identity number: 17 digits, a birth date inside, and a check character.</summary>
internal static class IdentityNumber
{
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckChars = "10X98765432";

    public static bool IsValid(string? number, DateOnly today)
    {
        if (number is null || number.Length != 18)
            return false;
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            char c = number[i];
            if (c is < '0' or > '9')
                return false;
            sum += (c - '0') * Weights[i];
        }
        if (char.ToUpperInvariant(number[17]) != CheckChars[sum % 11])
            return false;
        if (!DateOnly.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth))
            return false;
        return birth <= today && birth.Year >= 1900;
    }

    /// <summary>1 male, 2 female, from the parity of the sequence digit; the number must be valid.</summary>
    public static int GenderOf(string number) => (number[16] - '0') % 2 == 1 ? 1 : 2;

    public static char CheckCharFor(ReadOnlySpan<char> first17)
    {
        int sum = 0;
        for (int i = 0; i < 17; i++)
            sum += (first17[i] - '0') * Weights[i];
        return CheckChars[sum % 11];
    }
}
