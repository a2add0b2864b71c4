using TeloVarin.DevServer.Hosting;

namespace TeloVarin.DevServer.Voice;

/// <summary>The relay's questions answered from the server's accounts and meetings.</summary>
internal sealed class ServerVoiceAdmission(ServerContext context) : IVoiceAdmission
{
    // Meetings and their signatures are not on this server yet: nobody is admitted.
    public uint ApplicationId => 0;

    public SignatureVerdict CheckSignature(string signature, out string signedUserId)
    {
        signedUserId = "";
        return SignatureVerdict.Wrong;
    }

    public string? RegisteredName(string userId) =>
        context.Users.Find(userId) is { } user ? context.Users.Read(user, u => u.Name) : null;

    public bool IsMember(string roomId, string userId) => false;

    public bool MicOpen(string roomId, string userId) => false;
}
