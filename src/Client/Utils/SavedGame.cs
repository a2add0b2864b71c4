using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Storage;

namespace TeloVarin.Client.Utils;

/// <summary>
/// The settings store of the main scene: loads "Saved.json" when it wakes, hands the record out through
/// <see cref="M_SavedGame"/> and rewrites the whole file on every assignment. The access token goes to the
/// credential store; the file's token is always written empty.
/// </summary>
public sealed class SavedGame : Behaviour
{
    public const string FileName = "Saved.json";

    /// <summary>The credential entry of the saved access token (the store is already the profile's own).</summary>
    public const string TokenEntry = "access-token";

    public const string CleanQuestion = "该操作将清理所有资源并重新下载，\n是否继续？";

    public static SavedGame? instance;

    /// <summary>Set by the scene before the object wakes.</summary>
    public ClientContext Context = null!;

    public string filePath = string.Empty;

    public string dataFilePath = string.Empty;

    /// <summary>The current record; none until a file with a record was read or a record was assigned.</summary>
    public SavedGameInfo? savedGameInfo;

    // What the credential store holds as far as this run knows, so unchanged tokens cost no store call.
    private string? _storedToken;

    /// <summary>The current record; none until a file with a record was read or a record was assigned.</summary>
    public static SavedGameInfo? M_SavedGame
    {
        get => instance?.savedGameInfo;
        set
        {
            if (instance is null)
            {
                Log.Warning("SavedGame: no settings store in this scene; the record is not saved");
                return;
            }

            instance.UpdateSavedInfo(value!);
        }
    }

    /// <summary>The saved access token, empty when there is none.</summary>
    public static string SavedToken => M_SavedGame?.token ?? string.Empty;

    protected override void Awake()
    {
        instance = this;
        Load();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void UpdateSavedInfo(SavedGameInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        savedGameInfo = info;
        Write(info);
    }

    /// <summary>Asks whether to delete the downloaded packages and fetch them all again.</summary>
    public void LoginReturn()
    {
        ConfrimWindow.OpenConfrimWindow(CleanQuestion);
        ConfrimWindow.OnConfrimWindowOperated += ReturnToDownload;
    }

    /// <summary>The answer: on yes, every package file goes, the session closes and the start-up scene runs again.</summary>
    public void ReturnToDownload(bool confrim)
    {
        ConfrimWindow.OnConfrimWindowOperated -= ReturnToDownload;
        if (!confrim)
            return;

        // Only the package files themselves: "FileRecords.json" and "Saved.json" live in "/Saved/".
        var packages = Context.DataDirectories.PersistentDataPath + "/AssetBundles/";
        if (Directory.Exists(packages))
        {
            foreach (var file in Directory.GetFiles(packages))
                File.Delete(file);
        }

        GameNet.NetAPI?.Close();
        Engine.Scenes.LoadScene(Scenes.StartScene.BuildIndex);
    }

    private void Load()
    {
        var saved = Context.DataDirectories.PersistentDataPath + "/Saved/";
        filePath = saved;
        dataFilePath = saved + FileName;
        Directory.CreateDirectory(filePath);
        if (!File.Exists(dataFilePath))
        {
            File.Create(dataFilePath).Dispose();
            return;
        }

        var record = JsonRecords.ReadFile<SavedGameInfo>(dataFilePath);
        if (record is null)
            return;

        _storedToken = Context.CredentialStore.Read(TokenEntry);
        // An older file kept the token itself: take it; the next write moves it into the credential store.
        if (_storedToken is not null || string.IsNullOrEmpty(record.token))
            record.token = _storedToken ?? string.Empty;
        _storedToken ??= string.Empty;

        var today = Engine.WallClock.Now.ToLocalTime().Day;
        if (today != record.launchDay)
        {
            record.launchDay = today;
            record.videoPlayed = false;
        }

        savedGameInfo = record;
    }

    private void Write(SavedGameInfo info)
    {
        var token = info.token ?? string.Empty;
        try
        {
            if (_storedToken != token)
            {
                if (token.Length == 0)
                    Context.CredentialStore.Remove(TokenEntry);
                else
                    Context.CredentialStore.Store(TokenEntry, token);
                _storedToken = token;
            }

            var onDisk = info.Copy();
            onDisk.token = string.Empty;
            onDisk.phone ??= string.Empty;
            JsonRecords.WriteFile(dataFilePath, onDisk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record in memory stands; the next assignment writes the whole file again.
            Log.Error($"SavedGame: {FileName} could not be written: {e.Message}");
        }
    }
}
