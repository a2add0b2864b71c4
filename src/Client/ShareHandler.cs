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
    public const string BusCall = "gdbus";
    public static readonly TimeSpan RevealWait = TimeSpan.FromSeconds(5);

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

    /// <summary>
    /// Shares several files: the file manager shows them selected (its D-Bus ShowItems), else their folder
    /// opens; title, text and every path go to the clipboard.
    /// </summary>
    public static void ShareFiles(IReadOnlyList<string> filePaths, string title, string content)
    {
        if (instance is not { } share)
        {
            Log.Warning("ShareHandler: nothing to share with in this scene");
            return;
        }

        share.ShareMany(filePaths.Select(Path.GetFullPath).ToList(), title, content);
    }

    /// <summary>The arguments of the ShowItems call for these files.</summary>
    public static string[] ShowItemsArguments(IEnumerable<string> fullPaths)
    {
        // a quote in a folder name would end the literal: it goes percent-escaped like the rest of the URI
        var uris = fullPaths.Select(p => "'" + new Uri(p).AbsoluteUri.Replace("'", "%27", StringComparison.Ordinal) + "'");
        return
        [
            "call", "--session", "--dest", "org.freedesktop.FileManager1", "--object-path", "/org/freedesktop/FileManager1",
            "--method", "org.freedesktop.FileManager1.ShowItems", "[" + string.Join(", ", uris) + "]", "''",
        ];
    }

    private void ShareMany(List<string> files, string title, string content)
    {
        if (files.Count == 0)
            return;
        Engine.Get<InputState>().Clipboard.SetText(title + "\n" + content + "\n" + string.Join("\n", files));
        if (launcher is not { } run)
        {
            Log.Warning("ShareHandler: could not show the shared files");
            return;
        }

        var folder = Path.GetDirectoryName(files[0]);
        _ = run.RunAsync(BusCall, ShowItemsArguments(files), RevealWait).ContinueWith(t =>
        {
            if (t.Status == TaskStatus.RanToCompletion && t.Result == 0)
                return;
            if (folder is null || !Directory.Exists(folder) || !run.Start(FileManager, [folder]))
                Log.Warning("ShareHandler: could not show the folder of the shared files");
        }, TaskScheduler.Default);
    }
}
