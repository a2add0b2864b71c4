/*
 * Builds one tab button per entry of a notify list and shows a single announcement at a time.
 * LoadNotifyList replaces the earlier buttons and gives each new one a click listener that runs
 * ShowAnnouncement, which fills the labels and recolours the tabs. Both work on currentButtons, so
 * a button has to be in that list to be highlighted or to be removed by the next load.
 */
using NetAPI.NetMessage;
using TeloVarin.Client.Notification;
using Notify = zorv.tund.com.protocol.Notify;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The announcement list: one tab per announcement, the first one shown.</summary>
public sealed class AnnouncementPanel : Behaviour
{
    public const string MenuName = "Announcement";

    public static AnnouncementPanel? instance;

    public Color activeColor = Color.White;
    public Color disableColor = new(1f, 1f, 1f, 0.5f);
    public Transform? buttonParents;
    public SceneObject? pageButtonBp;
    public Label? titleText;
    public Label? timeText;
    public Label? announcementContentText;
    public SceneObject? noContent;

    public List<Button> currentButtons = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a panel that has registered since
        // stays reachable.
        if (instance == this)
            instance = null;
    }

    public void LoadNotifyList(NotifyList list)
    {
        Log.Info("RemoveAllButtons");
        foreach (var old in currentButtons)
        {
            if (old.IsAlive())
                Destroy(old.SceneObject);
        }

        // Replaced before the template check, so an early return leaves an empty list and no
        // references to destroyed buttons.
        currentButtons = new List<Button>();
        if (pageButtonBp is null || buttonParents is null)
            return;
        foreach (var notify in list.notifyList)
        {
            var copy = Instantiate(pageButtonBp, buttonParents);
            copy.SetActive(true);
            var button = copy.GetComponent<Button>()!;
            currentButtons.Add(button);
            if (copy.Transform.ChildCount > 0 && copy.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } caption)
                caption.Text = notify.Title;
            var item = notify;
            button.OnClick.AddListener(() => ShowAnnouncement(item, button));
            // Entries of type 1 are also handed to the notification manager, again on each load
            // that contains them.
            if (notify.Typ == 1)
                NotificationManager.instance?.NewNotification(notify.Title, notify.Content);
        }

        noContent?.SetActive(currentButtons.Count == 0);
        // Invoking the click runs the listener added above, so the first tab gets its texts and
        // colour the same way as a user's press.
        if (currentButtons.Count > 0)
            currentButtons[0].OnClick.Invoke();
    }

    private void ShowAnnouncement(Notify notify, Button clicked)
    {
        if (titleText is not null)
            titleText.Text = notify.Title;
        if (timeText is not null)
            timeText.Text = notify.Time;
        if (announcementContentText is not null)
            announcementContentText.Text = notify.Content;
        foreach (var tab in currentButtons)
        {
            if (tab.GetComponent<Image>() is { } image)
                image.Color = tab == clicked ? activeColor : disableColor;
        }
    }
}
