/*
 * Picks the sensitive fields out of a protocol message by its concrete type and registers their
 * values with LogSecrets, so the log can mask them wherever they turn up. Requests and replies
 * share the one switch, and nothing is returned or changed in the message.
 */
using Google.Protobuf;
using TeloVarin.Platform.Diagnostics;
using Proto = zorv.tund.com.protocol;

namespace NetAPI;

/// <summary>Hands the secret and personal fields of requests and replies to the log's mask as the client meets them.</summary>
internal static class SecretFields
{
    public static void Register(IMessage message)
    {
        // A type without a case falls through and registers nothing, so a new message with a
        // secret field needs its own case here.
        switch (message)
        {
            case Proto.VerifyCodeReq r:
                LogSecrets.Register(r.Phone);
                break;
            case Proto.LoginByPhoneReq r:
                LogSecrets.Register(r.Phone);
                LogSecrets.Register(r.Code);
                break;
            case Proto.UserIDVerifyReq r:
                LogSecrets.Register(r.Mobile);
                LogSecrets.Register(r.Name);
                LogSecrets.Register(r.IdCard);
                break;
            case Proto.UpdateUserInfoReq r:
                LogSecrets.Register(r.Name);
                break;
            case Proto.VerifyCodeResp r:
                LogSecrets.Register(r.Code);
                break;
            // Two values are registered here but one for RefreshTokenResp, whose reply brings no
            // new refresh token.
            case Proto.LoginByPhoneResp r:
                LogSecrets.Register(r.Token);
                LogSecrets.Register(r.RefreshToken);
                break;
            case Proto.RefreshTokenResp r:
                LogSecrets.Register(r.Token);
                break;
            case Proto.TencentSigResp r:
                LogSecrets.Register(r.Sig);
                break;
            case Proto.UserInfoResp r:
                LogSecrets.Register(r.Name);
                break;
        }
    }
}
