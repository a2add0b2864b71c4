#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Metting;

/// <summary>The meeting list and the join handshake.</summary>
public sealed class MettingListPanel : Behaviour
{
    public static MettingListPanel? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private static List<MeetingInfo> currentList = new();

    private int selectMettingIndex = -1;
    private string managerUid = string.Empty;
    private int roomTyp;

    public static List<MeetingInfo> CurrentList
    {
        get => currentList;
        set
        {
            currentList = value;
            NotBuilt.Yet("MettingListPanel.CurrentList (reload)");
        }
    }

    public static List<MeetingUsersResp.Types.UserInfo> CurrentUserList { get; set; } = new();

    public static int SelectMettingIndex => instance?.selectMettingIndex ?? -1;

    public static string MettingHostUid => instance?.managerUid ?? string.Empty;

    public static int RoomType => instance?.roomTyp ?? 0;

    public static string GetSceneName(int type) => NotBuilt.Yet("MettingListPanel.GetSceneName", string.Empty);

    public void OnMettingUserCountReceived(int count) => NotBuilt.Yet("MettingListPanel.OnMettingUserCountReceived");

    public void ExitMettingConfrim(bool confrim) => NotBuilt.Yet("MettingListPanel.ExitMettingConfrim");

    public void ExitMettingOnEnd() => NotBuilt.Yet("MettingListPanel.ExitMettingOnEnd");

    public void ExitMettingOnFail() => NotBuilt.Yet("MettingListPanel.ExitMettingOnFail");

    public void StartMettingService(bool confrim) => NotBuilt.Yet("MettingListPanel.StartMettingService");
}
