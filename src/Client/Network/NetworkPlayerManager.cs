#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using NetAPI.NetMessage;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Network;

/// <summary>The registry of remote players of the current scene, by user id.</summary>
public sealed class NetworkPlayerManager : Behaviour
{
    public static NetworkPlayerManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static Dictionary<string, NetworkPlayerInstance> NetworkPlayers { get; } = new(StringComparer.Ordinal);

    public static event Action<NetworkPlayerInstance>? OnNetworkPlayerJoined;

    public static event Action<NetworkPlayerInstance>? OnNetworkPlayerRemoved;

    public static void AddNetworkPlayer(string playerId, int playerAvatar, string playerNickName) => NotBuilt.Yet("NetworkPlayerManager.AddNetworkPlayer");

    public static void SetNetworkPlayerData(Sprite.Instance record) => NotBuilt.Yet("NetworkPlayerManager.SetNetworkPlayerData");

    public static void RemoveNetworkPlayer(string playerId) => NotBuilt.Yet("NetworkPlayerManager.RemoveNetworkPlayer");

    public static void RemoveAllNetworkPlayer() => NotBuilt.Yet("NetworkPlayerManager.RemoveAllNetworkPlayer");

    public void AllPlayerUpdate(bool value) => NotBuilt.Yet("NetworkPlayerManager.AllPlayerUpdate");
}
