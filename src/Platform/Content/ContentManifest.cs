namespace TeloVarin.Platform.Content;

/// <summary>The package's "manifest.json": what it is and which of its entries are scenes, in order.</summary>
public sealed class ContentManifest
{
    public const string EntryName = "manifest.json";

    public const string FormatName = "telovarin-content-package";

    public const int CurrentVersion = 1;

    public string format = "";
    public int version;
    public string name = "";
    public List<string> scenes = [];
}
