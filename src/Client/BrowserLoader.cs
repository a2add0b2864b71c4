using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>Opens web pages: terms, privacy, links, identity registration.</summary>
public sealed class BrowserLoader : Behaviour
{
    public static BrowserLoader? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenBrowserPanel(string title, string targetUrl) => NotBuilt.Yet("BrowserLoader.OpenBrowserPanel");

    public static string TrimUrl(string origin) => origin.Replace("\"", string.Empty, StringComparison.Ordinal);
}
