using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>Opens web pages (terms, privacy, links, identity registration) in the desktop's browser.</summary>
public sealed class BrowserLoader : Behaviour
{
    public static BrowserLoader? instance;

    /// <summary>The browser of this run; set by the scene builder before the object wakes.</summary>
    public SystemBrowser? browser;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenBrowserPanel(string title, string targetUrl)
    {
        var address = TrimUrl(targetUrl);
        if (instance?.browser is not { } browser)
        {
            Log.Warning("BrowserLoader: no browser in this scene");
            return;
        }

        browser.Open(address);
        // Registration addresses carry a ticket in their query: log the page, never the query.
        Log.Info("InAppBrowser.OpenURL : " + WithoutQuery(address));
    }

    public static string TrimUrl(string origin) => origin.Replace("\"", string.Empty, StringComparison.Ordinal);

    public static string WithoutQuery(string address)
    {
        var cut = address.IndexOfAny(['?', '#']);
        return cut < 0 ? address : address[..cut];
    }
}
