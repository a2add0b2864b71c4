using TeloVarin.Client.Utils;

namespace TeloVarin.Client;

/// <summary>Shares one file with a subject and a text.</summary>
public static class ShareHandler
{
    public static void ShareContent(string filePath, string title, string content) => NotBuilt.Yet("ShareHandler.ShareContent");
}
