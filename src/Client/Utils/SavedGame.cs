using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Utils;

/// <summary>The settings store of the main scene.</summary>
public sealed class SavedGame : Behaviour
{
    public static SavedGame? instance;

    public SavedGameInfo? savedGameInfo;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static SavedGameInfo? M_SavedGame
    {
        get => instance?.savedGameInfo;
        set
        {
            NotBuilt.Yet("SavedGame.M_SavedGame (write)");
            if (instance is not null)
                instance.savedGameInfo = value;
        }
    }

    public void UpdateSavedInfo(SavedGameInfo info) => M_SavedGame = info;

    public const string CleanQuestion = "该操作将清理所有资源并重新下载，\n是否继续？";

    /// <summary>Asks whether to clean and re-download.</summary>
    public void LoginReturn()
    {
        UI.ConfrimWindow.OpenConfrimWindow(CleanQuestion);
        UI.ConfrimWindow.OnConfrimWindowOperated += ReturnToDownload;
    }

    public void ReturnToDownload(bool confrim)
    {
        UI.ConfrimWindow.OnConfrimWindowOperated -= ReturnToDownload;
        if (!confrim)
            return;
        NotBuilt.Yet("SavedGame.ReturnToDownload");
    }
}
