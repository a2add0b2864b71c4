namespace TeloVarin.DevServer.Handlers;

/// <summary>
/// How much a client may store or make the server send. A request past one is refused with a 400
/// and changes nothing; together they keep every user's record and every reply small.
/// </summary>
internal static class Bounds
{
    /// <summary>Quest ids are interaction-point names of the scenes and the configured task names.</summary>
    public const int MaxQuestIdLength = 64;

    /// <summary>Far above the interaction points of every scene together.</summary>
    public const int MaxQuestsPerUser = 512;

    public const int MaxBagEntries = 512;

    /// <summary>Access tokens are 43 characters; anything much longer is not one of ours.</summary>
    public const int MaxTokenLength = 128;

    /// <summary>Tokens of each kind one user keeps; a new login beyond it ends the oldest.</summary>
    public const int MaxTokensPerUser = 8;

    public const int PositionValues = 3;
    public const int RotationValues = 4;

    public static bool IsPlainText(string text, int maxLength) => text.Length <= maxLength && !text.Any(char.IsControl);
}
