/*
 * Answers the voice relay by passing each question to the server context. CheckSignature does the
 * most: it turns a failed verification into Expired or Wrong, and reports the user id when the
 * claims hold.
 */
using TeloVarin.DevServer.Hosting;

namespace TeloVarin.DevServer.Voice;

/// <summary>The relay's questions answered from the server's accounts, meetings and audio-room signatures.</summary>
internal sealed class ServerVoiceAdmission(ServerContext context) : IVoiceAdmission
{
    public uint ApplicationId => context.Config.AudioRoomAppId;

    public SignatureVerdict CheckSignature(string signature, out string signedUserId)
    {
        signedUserId = "";
        if (context.Signatures.Verify(signature, out var expired) is not { } claims)
            return expired ? SignatureVerdict.Expired : SignatureVerdict.Wrong;
        // A signature that verifies but was made for another application counts as Wrong, and
        // signedUserId stays empty.
        if (claims.AppId != ApplicationId)
            return SignatureVerdict.Wrong;
        signedUserId = claims.UserId;
        return SignatureVerdict.Valid;
    }

    public string? RegisteredName(string userId) =>
        context.Users.Find(userId) is { } user ? context.Users.Read(user, u => u.Name) : null;

    public bool IsMember(string roomId, string userId) => context.Meetings.IsMember(roomId, userId);

    public bool MicOpen(string roomId, string userId) => context.Meetings.MicOpen(roomId, userId);
}
