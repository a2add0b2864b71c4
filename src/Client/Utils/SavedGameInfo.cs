namespace TeloVarin.Client.Utils;

/// <summary>The state kept across restarts; written whole, its fields under their own names in this order.</summary>
public sealed class SavedGameInfo
{
    public bool videoPlayed = true;

    /// <summary>Day of the month (1 to 31) of the launch that last reset <see cref="videoPlayed"/>.</summary>
    public int launchDay;

    public int graphicsLevel;

    public string phone = string.Empty;

    /// <summary>In memory the saved access token; the file always holds it empty (the token lives in the credential store).</summary>
    public string token = string.Empty;

    public SavedGameInfo Copy() => (SavedGameInfo)MemberwiseClone();
}
