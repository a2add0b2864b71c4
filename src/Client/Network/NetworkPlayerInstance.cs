using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Network;

/// <summary>One remote player's avatar in the scene.</summary>
public sealed class NetworkPlayerInstance : Behaviour
{
    public string playerID = string.Empty;

    public string playerName = string.Empty;

    public void ToggleNameDisplay(bool show) => NotBuilt.Yet("NetworkPlayerInstance.ToggleNameDisplay");
}
