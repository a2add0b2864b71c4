using TeloVarin.DevServer.Voice;

namespace TeloVarin.Bench.Voice;

/// <summary>Admits everybody: the signature is the user id, the user's name is "m" + id.</summary>
internal sealed class OpenAdmission : IVoiceAdmission
{
    public uint ApplicationId => 1;

    public SignatureVerdict CheckSignature(string signature, out string signedUserId)
    {
        signedUserId = signature;
        return SignatureVerdict.Valid;
    }

    public string? RegisteredName(string userId) => "m";

    public bool IsMember(string roomId, string userId) => true;

    public bool MicOpen(string roomId, string userId) => true;

    public static string EnteredId(string userId) => "m#" + userId[^4..];
}
