namespace TeloVarin.Platform.Content;

/// <summary>What an entry of a package holds, told by its file extension.</summary>
public enum ContentAssetKind
{
    Data = 0,
    Texture = 1,
    Sound = 2,
}

public static class ContentAssetKinds
{
    public static ContentAssetKind FromPath(string path) =>
        Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => ContentAssetKind.Texture,
            ".wav" => ContentAssetKind.Sound,
            _ => ContentAssetKind.Data,
        };
}
