using NetAPI.NetMessage;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>The announcement list.</summary>
public sealed class AnnouncementPanel : Behaviour
{
    public static AnnouncementPanel? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void LoadNotifyList(NotifyList list) => NotBuilt.Yet("AnnouncementPanel.LoadNotifyList");
}
