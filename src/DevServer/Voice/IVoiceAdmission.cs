namespace TeloVarin.DevServer.Voice;

public enum SignatureVerdict
{
    Valid,
    Wrong,
    Expired,
}

/// <summary>What the relay asks the rest of the server before it lets a member in and while it forwards.</summary>
public interface IVoiceAdmission
{
    uint ApplicationId { get; }

    /// <summary>Checks the signature's MAC and expiry; on success, the signed-in user id it was made for.</summary>
    SignatureVerdict CheckSignature(string signature, out string signedUserId);

    /// <summary>The user's registered name; null for an unknown user.</summary>
    string? RegisteredName(string userId);

    bool IsMember(string roomId, string userId);

    /// <summary>False once the meeting's host has withdrawn the member's microphone.</summary>
    bool MicOpen(string roomId, string userId);
}
