/*
 * Keeps the remote avatars in step with the server's player records. AddNetworkPlayer copies the
 * prefab and registers the copy by id; SetNetworkPlayerData hands later poses to that copy, or
 * removes it when the record names another map. A pose never creates a player, so adding must come
 * first. The registry and events are static, while the prefab, parent and name switch belong to
 * the scene's instance, which empties the registry when it is destroyed.
 */
using System.Numerics;
using NetAPI.NetMessage;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Network;

/// <summary>The registry of remote players of the current scene, by user id.</summary>
public sealed class NetworkPlayerManager : Behaviour
{
    /// <summary>Where a new player waits, out of sight, until its second record.</summary>
    public static readonly Vector3 WaitingPosition = new(1000, 1000, 1000);

    /// <summary>Where a zero pose (pose sending switched off) puts a player: below the scene.</summary>
    public static readonly Vector3 BelowScene = new(0, -50, 0);

    public static NetworkPlayerManager? instance;

    public Transform? networkPlayerParent;

    public NetworkPlayerInstance? networkPlayerPrefab;

    private bool showPlayerName;

    public static Dictionary<string, NetworkPlayerInstance> NetworkPlayers { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised last in AddNetworkPlayer, when the player is already registered and its avatar set
    /// up.
    /// </summary>
    public static event Action<NetworkPlayerInstance>? OnNetworkPlayerJoined;

    /// <summary>
    /// Raised before the object is destroyed and while its entry is still registered, so
    /// subscribers can still read the player.
    /// </summary>
    public static event Action<NetworkPlayerInstance>? OnNetworkPlayerRemoved;

    public static bool ShowPlayerName
    {
        get => instance?.showPlayerName ?? false;
        set
        {
            if (instance is null)
                return;
            instance.showPlayerName = value;
            instance.TogglePlayerNameShow();
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // If a newer manager has already woken, the static state is its own, and this late
        // destruction must not clear it.
        if (instance != this)
            return;
        instance = null;
        // The players were children of this scene; their entries would point at destroyed objects.
        NetworkPlayers.Clear();
    }

    private static string OwnId => GameNet.instance?.id ?? string.Empty;

    public static void AddNetworkPlayer(string playerId, int avatarId, string playerName)
    {
        Log.Info("AddNetworkPlayer : " + playerId);
        if (playerId == OwnId)
        {
            Log.Info("本地玩家不做处理");
            return;
        }

        // Nothing is registered in this map, so later poses of this player find no entry and end
        // in the log.
        if (SceneLoadManager.MapId == SceneConstants.LargeHallMapId)
        {
            Log.Info("千人会场不生成玩家模型");
            return;
        }

        // The existing player is kept; an id has to be removed before it can be added again with
        // another avatar or name.
        if (NetworkPlayers.ContainsKey(playerId))
        {
            Log.Error("房间中已存在 id 为 ： " + playerId + " 的玩家");
            return;
        }

        if (instance?.networkPlayerPrefab is not { } prefab)
            return;
        var copy = Instantiate(prefab.SceneObject, WaitingPosition, Quaternion.Identity, instance.networkPlayerParent);
        // Activation comes before InitPlayer, whose blend routine would end at once on an inactive
        // object.
        copy.SetActive(true);
        var player = copy.GetComponent<NetworkPlayerInstance>()!;
        player.id = playerId;
        player.updatePlayer = true;
        NetworkPlayers[playerId] = player;
        player.InitPlayer(playerId, avatarId, playerName);
        OnNetworkPlayerJoined?.Invoke(player);
        Log.Info("已添加网络玩家实例  ： " + playerName);
    }

    public static void SetNetworkPlayerData(Sprite.Instance data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info(string.Format("SetNetworkPlayerData  {0}   {1}   {2}", data.playerID, data.oldMapID, data.currentMapID));
        string own = OwnId;
        if (data.playerID == own)
        {
            Log.Info("本地玩家数据不做处理   data.playerID : " + data.playerID + "   GameNet.instance.id : " + own);
            return;
        }

        // A record from another map counts as a departure. Coming back takes a new
        // AddNetworkPlayer call.
        if (data.currentMapID != SceneLoadManager.MapId)
        {
            RemoveNetworkPlayer(data.playerID);
            return;
        }

        if (NetworkPlayers.TryGetValue(data.playerID, out var player))
        {
            // The limit is on the squared length, so only positions within about 0.00001 of the
            // origin count as zero: (0, 0, 0) becomes (0, -50, 0), while (0.001, 0, 0) has
            // 0.000001 and passes unchanged. A new record is built so that the caller's object is
            // not altered.
            var record = data.playerPosition.LengthSquared() < 9.99999944e-11f
                ? new Sprite.Instance
                {
                    playerID = data.playerID,
                    currentMapID = data.currentMapID,
                    oldMapID = data.oldMapID,
                    aciton = data.aciton,
                    playerForward = data.playerForward,
                    playerRotation = data.playerRotation,
                    playerPosition = BelowScene,
                }
                : data;
            player.DataPackageRecive(new PlayerDataPackage(record, true));
            return;
        }

        Log.Error("没有找到 id 为 ： " + data.playerID + " 的网络玩家");
    }

    public static void RemoveNetworkPlayer(string playerId)
    {
        // An unknown id is ignored, so repeated departure records do nothing after the first.
        if (!NetworkPlayers.TryGetValue(playerId, out var player))
            return;
        // An entry whose object is already destroyed raises no event but still leaves the
        // registry.
        if (player.IsAlive())
            OnNetworkPlayerRemoved?.Invoke(player);
        NetworkPlayers.Remove(playerId);
        if (player.IsAlive())
            Destroy(player.SceneObject);
    }

    /// <summary>Removes every remote player, telling the removal subscribers about each one.</summary>
    public static void RemoveAllNetworkPlayer()
    {
        // The loop runs over a snapshot, so a removal subscriber may change the registry without
        // breaking the enumeration.
        foreach (var (id, player) in NetworkPlayers.ToArray())
        {
            if (!player.IsAlive())
            {
                Log.Error("玩家 " + id + " 不存在，无法删除");
                continue;
            }

            OnNetworkPlayerRemoved?.Invoke(player);
            Destroy(player.SceneObject);
        }

        // Sweeps up children of the parent that have no registry entry. Counting down keeps the
        // remaining indexes valid even if a child leaves the list at once.
        if (instance?.networkPlayerParent is { } parent)
            for (int i = parent.ChildCount - 1; i >= 0; i--)
                Destroy(parent.GetChild(i).SceneObject);
        // Also drops the entries of dead players that the loop skipped.
        NetworkPlayers.Clear();
    }

    /// <summary>Freezes (false) or releases (true) every remote avatar; records are taken in either case.</summary>
    public void AllPlayerUpdate(bool value)
    {
        // Reaches only the players present now; AddNetworkPlayer switches later arrivals on.
        foreach (var player in NetworkPlayers.Values)
            if (player.IsAlive())
                player.updatePlayer = value;
    }

    public void TogglePlayerNameShow()
    {
        foreach (var player in NetworkPlayers.Values)
            if (player.IsAlive())
                player.ToggleNameDisplay(showPlayerName);
    }
}
