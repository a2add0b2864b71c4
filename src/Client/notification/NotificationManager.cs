using System.Collections;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Client.Notification;

/// <summary>
/// Local notifications through the desktop's notification service (notify-send); where that program is
/// missing or cannot start, the notification shows as a toast instead.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const string Program = "notify-send";
    public const string AppName = "TeloVarin";
    public const float FireDelaySeconds = 1f;
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(10);
    public const string SampleTitle = "测试信息标题";
    public const string SampleText = "通知文本正文，通知文本正文，通知文本正文，通知文本正文，通知文本正文，通知文本正文，通知文本正文。";

    public static NotificationManager? instance;

    public string notificationChannelId = "ZORV_Channel";
    public string channelId = "ZORV";
    public string channelDescription = "ZORV notifications";

    /// <summary>Set by the scene builder before the object wakes.</summary>
    public IProcessLauncher? launcher;

    /// <summary>The large icon's file, drawn by the scene builder; empty leaves the service's default.</summary>
    public string iconPath = string.Empty;

    private int _nextId;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void NewNotification(string title, string content) => StartRoutine(Fire(++_nextId, title, content));

    public void SendSampleNotification() => NewNotification(SampleTitle, SampleText);

    /// <summary>The program's arguments: server texts come after "--", so none of them is read as an option.</summary>
    public IReadOnlyList<string> ArgumentsFor(string title, string content)
    {
        var arguments = new List<string> { "--app-name=" + AppName };
        if (iconPath.Length > 0)
            arguments.Add("--icon=" + iconPath);
        arguments.Add("--");
        arguments.Add(title);
        arguments.Add(content);
        return arguments;
    }

    private IEnumerator Fire(int id, string title, string content)
    {
        yield return new WaitRealSeconds(FireDelaySeconds);
        var run = launcher?.RunAsync(Program, ArgumentsFor(title, content), RunTimeout) ?? Task.FromResult<int?>(null);
        // the program's end is awaited on the frame loop, so the toast below is shown from it
        yield return new WaitUntil(() => run.IsCompleted);
        if (run.IsCompletedSuccessfully && run.Result == 0)
        {
            Log.Info("Notification received : " + id + "\n" + "\n Notification received: " + "\n .Title: " + title + "\n .Body: " + content + "\n .Channel: " + notificationChannelId);
            yield break;
        }

        Log.Warning("NotificationManager: " + Program + " did not show the notification; it shows in the window");
        MessageShow.ShowText(title + "\n" + content, MessageIcon.Info);
    }
}
