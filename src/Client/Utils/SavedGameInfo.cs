namespace TeloVarin.Client.Utils;

/// <summary>The settings record kept in "Saved.json".</summary>
public sealed class SavedGameInfo
{
    public bool videoPlayed = true;
    public int launchDay;
    public int graphicsLevel;
    public string phone = string.Empty;
    public string token = string.Empty;
}
