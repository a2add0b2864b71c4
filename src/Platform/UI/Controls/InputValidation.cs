/*
 * Judges one character against the text around its insertion point and returns it, a changed form
 * of it, or '\0'. InputField calls it while typing and while cleaning a whole string, where the
 * position is the end of what was accepted so far. Text already present is not checked again.
 */
namespace TeloVarin.Platform.UI;

/// <summary>The rule of each content type: may <paramref name="c"/> go in at <paramref name="pos"/> of <paramref name="text"/>, and as what.</summary>
public static class InputValidation
{
    /// <summary>The character to insert, or '\0' to refuse it.</summary>
    public static char Validate(ContentType type, string text, int pos, char c)
    {
        // '\0' is the refusal signal, so it cannot pass as input either.
        if (c is '\n' or '\r' or '\0')
            return '\0';
        switch (type)
        {
            case ContentType.IntegerNumber:
                if (c == '-')
                    return pos == 0 && !text.StartsWith('-') ? c : '\0';
                // Nothing may go in front of an existing minus sign: a 5 at position 0 of "-3" is
                // refused.
                return IsDigit(c) && !(pos == 0 && text.StartsWith('-')) ? c : '\0';
            case ContentType.DecimalNumber:
                if (c == '-')
                    return pos == 0 && !text.StartsWith('-') ? c : '\0';
                if (pos == 0 && text.StartsWith('-'))
                    return '\0';
                if (c == '.')
                    return !text.Contains('.') ? c : '\0';
                return IsDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' || IsDigit(c) ? c : '\0';
            case ContentType.Name:
                return ValidateName(text, pos, c);
            default:
                return char.IsControl(c) && c != '\t' ? '\0' : c;
        }
    }

    private static char ValidateName(string text, int pos, char c)
    {
        // '\0' stands for a missing neighbour at either end.
        var prev = pos > 0 ? text[pos - 1] : '\0';
        var next = pos < text.Length ? text[pos] : '\0';
        if (char.IsLetter(c))
        {
            var wordStart = pos == 0 || prev == ' ';
            if (wordStart && char.IsLower(c))
                return char.ToUpperInvariant(c);
            // A capital after an apostrophe is kept, so "O'NEIL" becomes "O'Neil".
            if (!wordStart && char.IsUpper(c) && prev != '\'')
                return char.ToLowerInvariant(c);
            return c;
        }

        if (c == ' ')
            return pos > 0 && prev != ' ' && next != ' ' && prev != '\'' ? c : '\0';
        // One apostrophe is allowed in the whole text, not one per word.
        if (c == '\'')
            return pos > 0 && prev != ' ' && prev != '\'' && next != '\'' && !text.Contains('\'') ? c : '\0';
        return '\0';
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';
}
