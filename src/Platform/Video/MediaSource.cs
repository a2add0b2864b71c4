namespace TeloVarin.Platform.Video;

/// <summary>
/// A source the player may hand to ffmpeg: an absolute file path or an http/https address. Files are
/// passed with the file protocol and each source gets a protocol white-list, so a name can never select
/// another of the program's protocols.
/// </summary>
public sealed record MediaSource(string Input, string Protocols, bool IsNetwork, string Display)
{
    public static bool TryCreate(string? pathOrUrl, out MediaSource source, out string error)
    {
        source = null!;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(pathOrUrl))
        {
            error = "no path or address given";
            return false;
        }

        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var display = uri.GetLeftPart(UriPartial.Path);
            source = new MediaSource(uri.AbsoluteUri, "http,https,tcp,tls,crypto", true, display);
            return true;
        }

        if (Path.IsPathFullyQualified(pathOrUrl))
        {
            source = new MediaSource("file:" + pathOrUrl, "file", false, pathOrUrl);
            return true;
        }

        error = "not an absolute file path or an http/https address";
        return false;
    }
}
