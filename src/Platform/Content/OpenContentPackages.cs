namespace TeloVarin.Platform.Content;

/// <summary>The packages open on one engine, touched on its frame loop only.</summary>
public sealed class OpenContentPackages
{
    internal List<ContentPackage> List { get; } = [];

    public int Count => List.Count;
}
