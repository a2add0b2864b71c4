namespace TeloVarin.Platform.Device;

/// <summary>The only addresses the application hands to a browser: absolute http and https ones.</summary>
public static class WebAddress
{
    /// <summary>
    /// True for an absolute http or https address with a host and without white space (other than
    /// around it) or control characters; <paramref name="uri"/> is then the address as it will be opened.
    /// </summary>
    public static bool TryParseOpenable(string? address, out Uri? uri)
    {
        uri = null;
        address = address?.Trim();
        if (string.IsNullOrEmpty(address) || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo))
            return false;
        uri = parsed;
        return true;
    }
}
