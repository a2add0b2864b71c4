using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>The map of the current scene with its places and teleport points.</summary>
public sealed class MapSystem : Behaviour
{
    public static MapSystem? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void PlayerEnterArea(int index) => NotBuilt.Yet("MapSystem.PlayerEnterArea");

    public void ClearPlacePoints() => NotBuilt.Yet("MapSystem.ClearPlacePoints");
}
