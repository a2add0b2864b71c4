/*
 * Converts between bytes and spaced hex text for the protocol tests; Parse accepts the repeat
 * shorthand, while Format writes plain uppercase pairs.
 */
namespace TeloVarin.Client.Tests.Protocol;

/// <summary>Byte strings written as spaced hex, "0A 05 31"; "00*12" repeats a byte.</summary>
internal static class Hex
{
    public static byte[] Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(token =>
            {
                var star = token.IndexOf('*');
                // For 00*12 the value is 00 and the count 12; a token without a star counts once.
                var value = Convert.ToByte(star < 0 ? token : token[..star], 16);
                var count = star < 0 ? 1 : int.Parse(token[(star + 1)..]);
                return Enumerable.Repeat(value, count);
            })
            .ToArray();

    public static string Format(byte[] bytes) => Convert.ToHexString(bytes).Chunk(2)
        .Select(pair => new string(pair))
        .Aggregate("", (text, pair) => text.Length == 0 ? pair : text + " " + pair);
}
