using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Notification;

/// <summary>Local notifications on the desktop.</summary>
public sealed class NotificationManager : Behaviour
{
    public static NotificationManager? instance;

    public string notificationChannelId = "ZORV_Channel";
    public string channelId = "ZORV";
    public string channelDescription = "ZORV notifications";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void NewNotification(string title, string content) => NotBuilt.Yet("NotificationManager.NewNotification");
}
