using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>The panel for team play.</summary>
public sealed class TeamPlay : Behaviour
{
    public static TeamPlay? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private static bool isPlayerInTeam;

    public static bool IsPlayerInTeam
    {
        get => isPlayerInTeam;
        set
        {
            isPlayerInTeam = value;
            NotBuilt.Yet("TeamPlay.IsPlayerInTeam (redraw)");
        }
    }

    public void SetTeamInfos(int code, int players) => NotBuilt.Yet("TeamPlay.SetTeamInfos");

    public void OpenTeamPanel() => NotBuilt.Yet("TeamPlay.OpenTeamPanel");
}
