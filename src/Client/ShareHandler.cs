using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>
/// Shares one file the desktop way: its folder opens in the file manager and the title, the text and
/// the file's path go to the clipboard, ready to paste wherever the user shares it.
/// </summary>
public sealed class ShareHandler : Behaviour
{
    public const string FileManager = "xdg-open";

    public static ShareHandler? instance;

    /// <summary>Set by the scene builder before the object wakes.</summary>
    public IProcessLauncher? launcher;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void ShareContent(string filePath, string title, string content)
    {
        if (instance is not { } share)
        {
            Log.Warning("ShareHandler: nothing to share with in this scene");
            return;
        }

        share.Share(filePath, title, content);
    }

    private void Share(string filePath, string title, string content)
    {
        var full = Path.GetFullPath(filePath);
        Engine.Get<InputState>().Clipboard.SetText(title + "\n" + content + "\n" + full);
        var folder = Path.GetDirectoryName(full);
        // A full path starts with '/', so the file manager never reads it as an option.
        if (folder is null || !Directory.Exists(folder) || launcher?.Start(FileManager, [folder]) != true)
            Log.Warning("ShareHandler: could not show the folder of the shared file");
    }
}
