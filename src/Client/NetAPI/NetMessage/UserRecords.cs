/*
 * Carries profile, identity check, trust notice and media replies to bus subscribers as init-only
 * records. Unset text is empty rather than null, so a reader needs no null check but has to handle
 * the empty string.
 */
namespace NetAPI.NetMessage;

/// <summary>The signed-in user's profile; from route 2005 without the two star counts.</summary>
public sealed class GetUserInfo : INetMessage
{
    public int Fid { get; init; }

    public int Gender { get; init; }

    public string Id { get; init; } = string.Empty;

    public bool IdVerified { get; init; }

    /// <summary>
    /// The digital identity identifier, which log lines leave out.
    /// </summary>
    public string Mid { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public string NickName { get; init; } = string.Empty;

    public string Points { get; init; } = string.Empty;

    /// <summary>
    /// Text, not a number: it is empty when the record comes from route 2005, so check for that
    /// before parsing.
    /// </summary>
    public string ActiveStar { get; init; } = string.Empty;

    public string CollecionStar { get; init; } = string.Empty;

    public int ServerRegion { get; init; }

    public string Title { get; init; } = string.Empty;
}

public sealed class IDverify : INetMessage
{
    public bool Ok { get; init; }

    public string Message { get; init; } = string.Empty;
}

public sealed class UniTrustUrlResp : INetMessage
{
    public string Url { get; init; } = string.Empty;
}

public sealed class UniTrustResuit : INetMessage
{
    public string Uid { get; init; } = string.Empty;

    /// <summary>
    /// A digital identity identifier like the profile's Mid, and likewise left out of log lines.
    /// </summary>
    public string Did { get; init; } = string.Empty;
}

public sealed class MediaResuit : INetMessage
{
    public int MediaID { get; init; }

    public string MediaURL { get; init; } = string.Empty;
}
