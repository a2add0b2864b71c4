/*
 * Runs the start-up content check as one long routine, CheckResources, which Start launches. It
 * connects, asks for the system information, puts its questions, downloads packages one at a time,
 * saves the records, checks the folder and loads the main scene. The reply comes in on another
 * thread and is handed over under _infoLock; Update shows it and the routine polls for it. Button
 * handlers and DownloadAssetBundle also answer through flags that the routine polls:
 * windowConfrimed, downloadInProgress and _lastDownloadFinished. The client context must be set
 * before Awake.
 */
using System.Collections;
using NetAPI;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Http;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Storage;
using TeloVarin.Platform.UI;
using SystemInfoRecord = NetAPI.NetMessage.SystemInfo;

namespace TeloVarin.Client;

/// <summary>
/// Scene 0's one component: asks the server which content packages exist, offers a newer app and the
/// download, fetches every missing or changed package into the package folder, records what it has and
/// opens the main scene once every listed package is there.
/// </summary>
public sealed class AssetPreload : Behaviour
{
    public const string RecordFileName = "FileRecords.json";
    public const string NewVersionQuestion = "检测到新版本应用，是否现在前往下载？";
    public const string DownloadQuestion = "检测到需要下载的资源，是否开始下载？";

    /// <summary>How often a connection that is not there is tried again, and the system information asked again.</summary>
    public const float ReconnectSeconds = 3f;
    public const float AskAgainSeconds = 10f;

    private readonly object _infoLock = new();
    /// <summary>
    /// Handle of the latest reply subscription, kept so that a repeated request or the end of the
    /// component can take it off.
    /// </summary>
    private NetEventBus.EventPkg? _replyEntry;
    /// <summary>
    /// Set while a download runs, so that OnDestroy can abort it.
    /// </summary>
    private HttpRequest? _request;
    /// <summary>
    /// Outcome of the latest download. A routine returns no value, so CheckResources reads this
    /// once downloadInProgress is false.
    /// </summary>
    private bool _lastDownloadFinished;

    public ClientContext? context;
    public bool testVersion;
    public Label? versionInfo;
    public Label? stateDisplay;
    public Image? loadingProgress;

    /// <summary>Under the bar: the bytes received while the server gives no length.</summary>
    public Label? receivedDisplay;
    public SceneObject? confrimWindow;
    public Label? windowText;
    public Button? confrimButton;
    public Button? cancleButton;

    public ZORVNetAPI? api;
    /// <summary>
    /// Ends in "/", because file names are appended to it directly.
    /// </summary>
    public string assetPath = string.Empty;
    public bool downloadInProgress;
    /// <summary>
    /// Stays set once received, while Update clears infoReceived; the routine therefore waits on
    /// this field and not on the flag.
    /// </summary>
    public SystemInfoRecord? systemInfo;
    public bool infoReceived;
    public bool windowConfrimed;
    public List<string> localFiles = new();
    /// <summary>
    /// Null when there was no record file yet; local files are then kept without comparing times.
    /// </summary>
    public FileRecordList? fileRecords;

    private ClientContext Context => context ?? throw new InvalidOperationException("AssetPreload needs its client context");

    private string AppVersion => Context.AppVersion;

    /// <summary>Temporary files of running downloads: beside the package folder, never in it.</summary>
    private string DownloadsPath => Path.Combine(Context.DataDirectories.PersistentDataPath, "Downloads");

    private string RecordPath => Path.Combine(Context.DataDirectories.SavedDirectory, RecordFileName);

    protected override void Awake() => assetPath = Context.DataDirectories.PackagesDirectory + "/";

    protected override void Start()
    {
        Context.DeviceServices.Lifetime.RunInBackground = true;
        Context.DeviceServices.Screen.SleepTimeout = SleepTimeout.NeverSleep;
        InitPath(assetPath);
        StartRoutine(CheckResources());
    }

    protected override void Update()
    {
        SystemInfoRecord info;
        // The record is copied and the flag cleared under the lock, so each raised flag is shown
        // once and the label and log work does not hold up the network thread.
        lock (_infoLock)
        {
            if (!infoReceived || systemInfo is null)
                return;
            info = systemInfo;
            infoReceived = false;
        }

        versionInfo?.Text = $"当前版本：{AppVersion}   最新版本：{info.Version}";
        Log.Info("time : " + info.Time + "   datetime : " + UnixTimeStampToDateTime(info.Time));
    }

    protected override void OnDestroy()
    {
        // A handler still waiting would otherwise be called on a destroyed component.
        if (_replyEntry is { } entry)
            NetEventBus.Unsubscribe<SystemInfoRecord>(entry);
        _request?.Abort();
    }

    /// <summary>
    /// Called from Start and again from CheckResources, both before the first download. Calling it
    /// during one would try to delete that download's temporary file.
    /// </summary>
    public void InitPath(string path)
    {
        Directory.CreateDirectory(path);
        // A run killed mid-download leaves its temporary file; it is never a package.
        if (Directory.Exists(DownloadsPath))
        {
            foreach (var leftover in Directory.EnumerateFiles(DownloadsPath))
                TryDelete(leftover);
        }

        Fill(0.9f);
    }

    /// <summary>
    /// Ends in one of three ways: the main scene loads, a failed check leaves its message on
    /// screen, or a refused question requests the quit. In the last case windowConfrimed stays
    /// false, so the routine goes no further while the application shuts down.
    /// </summary>
    public IEnumerator CheckResources()
    {
        versionInfo?.Text = $"当前版本：{AppVersion}";
        Fill(0.3f);
        Status("正在检查资源目录");
        yield return WaitEndOfFrame.Instance;

        InitPath(assetPath);
        yield return WaitEndOfFrame.Instance;

        Status("正在连接服务器");
        Fill(0.3f);
        api = new ZORVNetAPI { debugMsg = true, debugMsgColor = true, receiveTimeout = 3600, debugThreadPoor = false };
        Context.Connect(api);
        api.Init();
        var server = testVersion ? ZORVNetAPI.ServerList.APITestServer : ZORVNetAPI.ServerList.APIServer;
        // True while an attempt is under way; the callback clears it whatever the result. The
        // callback may run on another thread, hence the volatile access below.
        var attemptRunning = true;
        api.ConnectAPI(server, _ => attemptRunning = false);
        Log.Info("ConnectAPI");
        api.OnNetError += e => Log.Info("OnNetError : " + e.Message);

        // A server that is down at first is found once it is up: a finished attempt is repeated every few seconds.
        var lastAttempt = Engine.Time.Elapsed;
        // Tries without limit. A new attempt needs the last one to have ended and three seconds
        // since it began: one that fails after 1 s is repeated at 3 s, one that fails after 20 s
        // on the next frame.
        while (!api.isAPIConnected)
        {
            yield return WaitEndOfFrame.Instance;
            if (!api.isAPIConnected && !Volatile.Read(ref attemptRunning) && Engine.Time.Elapsed - lastAttempt >= ReconnectSeconds)
            {
                // Raised before the call, so that a callback arriving at once is not overwritten.
                Volatile.Write(ref attemptRunning, true);
                lastAttempt = Engine.Time.Elapsed;
                api.ConnectAPI(server, _ => Volatile.Write(ref attemptRunning, false));
            }
        }

        Log.Info("api.isAPIConnected");
        Status("已连接到服务器");
        Fill(0.9f);
        yield return new WaitSeconds(0.2f);

        Status("正在检查本地文件");
        Fill(0.2f);
        // Files and records are both read before any download, and the decisions below compare the
        // server's list with this earlier state.
        localFiles = GetAllAssetBundles();
        fileRecords = GetFileRecords();
        AskSystemInfo();
        Log.Info("SendGetSystemInfoRequest");

        var asked = Engine.Time.Elapsed;
        SystemInfoRecord? info;
        while ((info = ReceivedInfo()) is null)
        {
            Status("等待服务器响应");
            yield return WaitEndOfFrame.Instance;
            // The reply may have come during the yield, so it is looked for once more before
            // asking again.
            if (Engine.Time.Elapsed - asked >= AskAgainSeconds && ReceivedInfo() is null)
            {
                asked = Engine.Time.Elapsed;
                AskSystemInfo();
            }
        }

        // Compares text, not order: any difference brings up the question.
        if (info.Version != AppVersion)
        {
            // Yes opens the browser but leaves the window up and the routine waiting. Only no
            // moves on, and only when the update is not forced; otherwise it quits.
            Ask(NewVersionQuestion, () =>
            {
                Log.Info("systemInfo.ApkDownloadUrl : " + info.ApkDownloadUrl);
                Context.DeviceServices.Browser.Open(info.ApkDownloadUrl);
            }, () =>
            {
                if (info.IsForce)
                {
                    Context.DeviceServices.Lifetime.RequestQuit();
                    return;
                }

                confrimWindow?.SetActive(false);
                windowConfrimed = true;
            });
            while (!windowConfrimed)
                yield return null;
        }

        var packages = PackageEntry.From(info.ABList, GetFileNameByUrl);
        // Only a missing file brings up the question. A package that is present but has a new time
        // is fetched without asking.
        if (packages.Any(p => p.Refusal is null && !localFiles.Contains(p.FileName, StringComparer.Ordinal)))
        {
            Ask(DownloadQuestion, () =>
            {
                windowConfrimed = true;
                confrimWindow?.SetActive(false);
            }, () => Context.DeviceServices.Lifetime.RequestQuit());
            while (!windowConfrimed)
                yield return null;
        }

        // Becomes the whole new record file, so packages the server no longer lists drop out of
        // it.
        var records = new List<FileRecord>();
        var count = packages.Count;
        for (var i = 0; i < count; i++)
        {
            var package = packages[i];
            var record = new FileRecord { fileUrl = package.Url, fileTime = package.Time, fileName = package.FileName };
            // Tells whether the server's time may be recorded for this package; false after a
            // refusal or a failed download.
            var current = true;
            if (package.Refusal is { } refusal)
            {
                Log.Warning($"资源文件 {i + 1} 的地址不能用作文件名（{refusal}），已跳过");
                current = false;
                yield return WaitEndOfFrame.Instance;
            }
            else if (CheckIsNeedDownload(record))
            {
                // Runs as a routine of its own. The frame yielded before the wait lets it raise
                // downloadInProgress; tested too early, the flag would look like a finished
                // download.
                StartRoutine(DownloadAssetBundle(record.fileUrl, record.fileName));
                Status(string.Format("正在下载资源文件 {0}/{1}", i + 1, count));
                yield return WaitEndOfFrame.Instance;
                while (downloadInProgress)
                    yield return WaitEndOfFrame.Instance;
                current = _lastDownloadFinished;
                yield return new WaitSeconds(0.25f);
            }
            else
            {
                Status(string.Format("正在检查资源文件 {0}/{1}", i + 1, count));
                // The float keeps this from being integer division: the first of four gives 0.25.
                Fill((i + 1f) / count);
                Log.Info("不需要下载文件：" + record.fileName);
                yield return WaitEndOfFrame.Instance;
            }

            // A package that did not arrive keeps its old record (or none), so the next start asks for it again.
            if (current)
                records.Add(record);
            else if (PreviousRecord(package.Url) is { } previous)
                records.Add(previous);
            Log.Info(string.Format("systemInfo.ABList[{0}] :  time : {1} \nurl:{2}", i, package.Time, package.Url));
        }

        Status("资源下载结束");
        yield return WaitEndOfFrame.Instance;

        // Saved before the final check, so that packages which did arrive are remembered even when
        // another one is missing and the start ends here.
        SetFileRecords(records);
        Log.Info("文件列表已保存");
        yield return WaitEndOfFrame.Instance;

        // The folder is listed again because the first list predates the downloads. The check goes
        // by name: a changed package whose download failed still passes while its old file is
        // there, but a refused one stops the start.
        localFiles = GetAllAssetBundles();
        if (packages.Any(p => p.Refusal is not null || !localFiles.Contains(p.FileName, StringComparer.Ordinal)))
        {
            Status("文件检查失败，请尝试重启应用");
            yield break;
        }

        Status("文件校验完成，即将进入");
        Fill(0.99f);
        yield return new WaitSeconds(1f);

        api.Close();
        yield return new WaitSeconds(1f);

        // The task is discarded, so the scene change does not wait for the cache to be cleared.
        _ = Context.HttpService.ClearCacheAsync();
        Engine.Scenes.LoadScene(Scenes.MainScene.BuildIndex);
        Destroy(this);
    }

    /// <summary>Downloads one package through a temporary file; the old file stays unless the whole body arrived.</summary>
    public IEnumerator DownloadAssetBundle(string url, string fileName)
    {
        // CheckResources waits on this flag, so any way out of the routine has to lower it again.
        downloadInProgress = true;
        _lastDownloadFinished = false;
        var path = assetPath + fileName;
        var request = new HttpRequest(url)
        {
            DestinationPath = path,
            TemporaryFolder = DownloadsPath,
            FragmentSize = 1024 * 1024,
            Timeout = TimeSpan.FromSeconds(1200),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            KeepAlive = true,
            RequireBody = true,
        };
        _request = request;
        Context.HttpService.Send(request);
        Fill(0f);
        receivedDisplay?.SceneObject.SetActive(false);

        request.Progress += UpdateDownloadProgress;
        while (!request.IsDone)
            yield return new WaitSeconds(0.1f);
        request.Progress -= UpdateDownloadProgress;
        receivedDisplay?.SceneObject.SetActive(false);

        // Every state but Finished counts as a failure. The error text stays up for 3 s, against
        // 0.25 s after a success, before the next package replaces it.
        if (request.State == HttpRequestState.Finished)
        {
            _lastDownloadFinished = true;
            Log.Info("文件已保存 : " + path);
            Status("资源下载完成");
            yield return new WaitSeconds(0.25f);
        }
        else
        {
            Log.Warning($"资源文件 {fileName} 下载失败：{request.Error}");
            Status(GetDownloadErrorMessage(request.State));
            yield return new WaitSeconds(3f);
        }

        _request = null;
        // Lowered last, because CheckResources may then read the outcome and start the next
        // download, which sets _request anew.
        downloadInProgress = false;
    }

    /// <summary>
    /// A missing file is always fetched, unless the address is blank. A present file is fetched
    /// only if its address has a record with a different time: recorded 100 against 120, or against
    /// 90, gives true; equal times, or no record, give false.
    /// </summary>
    public bool CheckIsNeedDownload(FileRecord record)
    {
        if (string.IsNullOrWhiteSpace(record.fileUrl))
            return false;
        var name = GetFileNameByUrl(record.fileUrl);
        if (!localFiles.Contains(name, StringComparer.Ordinal))
            return true;
        Log.Info("本地文件已存在");
        if (fileRecords is null)
            return false;
        var known = fileRecords.files.FirstOrDefault(f => f.fileUrl == record.fileUrl);
        return known is not null && known.fileTime != record.fileTime;
    }

    /// <summary>
    /// The last segment of the address's path: the query and fragment are not part of the name, and both
    /// separators split (an address ending in a separator gives an empty name).
    /// </summary>
    public static string GetFileNameByUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The query is cut off before the split because it may contain separators itself:
        // "a/pkg.bin?v=b/c" gives "pkg.bin", not "c".
        var end = path.IndexOfAny(['?', '#']);
        var withoutQuery = end >= 0 ? path[..end] : path;
        return withoutQuery.Split('/', '\\')[^1];
    }

    /// <summary>Package files directly in the folder; a dot file is a leftover, never a package.</summary>
    public List<string> GetAllAssetBundles()
    {
        // Without the folder the list is empty, so every package counts as missing.
        if (!Directory.Exists(assetPath))
            return new List<string>();
        return Directory.EnumerateFiles(assetPath).Select(Path.GetFileName).Where(n => n is { Length: > 0 } && n[0] != '.').ToList()!;
    }

    /// <summary>
    /// When there is no record file, an empty one is created and null returned.
    /// </summary>
    public FileRecordList? GetFileRecords()
    {
        Directory.CreateDirectory(Context.DataDirectories.SavedDirectory);
        if (!File.Exists(RecordPath))
        {
            File.Create(RecordPath).Dispose();
            return null;
        }

        return JsonRecords.ReadFile<FileRecordList>(RecordPath);
    }

    /// <summary>
    /// Replaces the whole file, so the caller must also pass the old records it wants to keep.
    /// </summary>
    public void SetFileRecords(IEnumerable<FileRecord> records)
    {
        Directory.CreateDirectory(Context.DataDirectories.SavedDirectory);
        JsonRecords.WriteFile(RecordPath, new FileRecordList { files = records.ToList() });
    }

    public static void SaveFile(byte[]? data, string path)
    {
        // Null or empty data writes nothing, so a file already at the path stays as it is.
        if (data is null || data.Length == 0)
            return;
        AtomicFile.WriteAllBytes(path, data);
        Log.Info("文件已保存 : " + path);
    }

    public static string GetDownloadErrorMessage(HttpRequestState state) => state switch
    {
        HttpRequestState.Error => "下载出错",
        HttpRequestState.Aborted => "主动终止下载",
        HttpRequestState.ConnectTimedOut => "连接超时",
        HttpRequestState.TimedOut => "下载超时",
        _ => "未知错误",
    };

    public void UpdateDownloadProgress(HttpRequest request, long received, long total)
    {
        if (total > 0)
        {
            // The cast comes before the division; dividing the two longs would give 0 until the
            // last byte. 512 of 1024 gives 0.5.
            Fill((float)((double)received / total));
            return;
        }

        // No length announced: no fill to show, only how much has come.
        Fill(0f);
        if (receivedDisplay is { } label)
        {
            label.SceneObject.SetActive(true);
            // Counts in units of 1024 × 1024 bytes: 1572864 bytes show as 1.5.
            label.Text = string.Format("{0:F1} MB", received / (1024.0 * 1024.0));
        }
    }

    /// <summary>
    /// Takes seconds since 1970 in UTC and returns local time, so the result depends on the
    /// machine's time zone.
    /// </summary>
    public static DateTime UnixTimeStampToDateTime(double seconds) =>
        DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime();

    /// <summary>The record and its flag are handed from the reply's I/O thread under one lock.</summary>
    private void OnSystemInfo(SystemInfoRecord record)
    {
        lock (_infoLock)
        {
            systemInfo = record;
            infoReceived = true;
        }
    }

    /// <summary>
    /// Leaves the record in place, so later calls return it again.
    /// </summary>
    private SystemInfoRecord? ReceivedInfo()
    {
        lock (_infoLock)
            return systemInfo;
    }

    /// <summary>Asks for the system information; an earlier handler still waiting is taken off first.</summary>
    private void AskSystemInfo()
    {
        if (_replyEntry is { } earlier)
            NetEventBus.Unsubscribe<SystemInfoRecord>(earlier);
        // Subscribes before sending, so that a quick reply finds its handler.
        _replyEntry = NetEventBus.Subscribe<SystemInfoRecord>(OnSystemInfo, single: true);
        api!.SendGetSystemInfoRequest();
    }

    private void Ask(string question, Action yes, Action no)
    {
        // Cleared first, or the answer to the previous question would count for this one. Both
        // questions share the same two buttons, so the old listeners must go too; otherwise
        // agreeing to the download would also open the browser.
        windowConfrimed = false;
        confrimButton?.OnClick.RemoveAllListeners();
        cancleButton?.OnClick.RemoveAllListeners();
        confrimWindow?.SetActive(true);
        windowText?.Text = question;
        confrimButton?.OnClick.AddListener(yes);
        cancleButton?.OnClick.AddListener(no);
    }

    /// <summary>
    /// Matches by address, as CheckIsNeedDownload does, so a package whose address changed has no
    /// earlier record.
    /// </summary>
    private FileRecord? PreviousRecord(string url) => fileRecords?.files.FirstOrDefault(f => f.fileUrl == url);

    private void Status(string text) => stateDisplay?.Text = text;

    private void Fill(float amount) => loadingProgress?.FillAmount = amount;

    /// <summary>
    /// A leftover that is locked or protected is logged and left, so it does not stop the start;
    /// other exceptions pass through.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove a leftover download: {e.Message}");
        }
    }
}
