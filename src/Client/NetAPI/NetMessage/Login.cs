/*
 * Holds init-only account replies that subscribers pick from the event bus by record type; text
 * left unset reads as empty, never null.
 */
namespace NetAPI.NetMessage;

/// <summary>Account records.</summary>
public static class Login
{
    public sealed class CodeReceive : INetMessage
    {
        public string code { get; init; } = string.Empty;

        public int status { get; init; }

        public string message { get; init; } = string.Empty;
    }

    public sealed class LoginByPhone : INetMessage
    {
        public string token { get; init; } = string.Empty;

        public string refreshToken { get; init; } = string.Empty;
    }

    /// <summary>
    /// A subscriber takes only the access token from here and must keep the refresh token it
    /// already has.
    /// </summary>
    public sealed class RefreshToken : INetMessage
    {
        public string token { get; init; } = string.Empty;

        /// <summary>Always empty (the reply brings no new refresh token); nothing reads it.</summary>
        public string refreshToken { get; init; } = string.Empty;
    }
}
