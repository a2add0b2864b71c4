namespace TeloVarin.DevServer.Http;

/// <summary>The plain pages the server serves besides files, at addresses the client may be given.</summary>
public static class ServedPages
{
    public const string Terms = "/terms";
    public const string TermsTitle = "用户使用条款";
    public const string Privacy = "/privacy";
    public const string PrivacyTitle = "隐私政策";

    /// <summary>The built intro clip in the media folder.</summary>
    public const string IntroClip = "/media/" + BuiltContent.IntroClip;
}
