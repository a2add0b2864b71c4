/*
 * Seats the people in a small meeting room and switches pose traffic off while the meeting runs.
 * Init saves the earlier switches, builds the pool of free chairs and seats those present; after
 * that the join and remove events of NetworkPlayerManager drive SetPlayerSit and
 * RemovePlayerCount. Chair 0 stays out of the pool for the host, and a pool entry's key tells
 * whether the chair is free or who holds it. OnSceneExit puts the saved state back, and Stale runs
 * it when an event arrives after the meeting has ended.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Metting;

/// <summary>The chairs of a small meeting room: the host on chair 0, the others on the seat the server gave or the first free one.</summary>
public sealed class ChairManager : Behaviour
{
    /// <summary>
    /// Free marks and user ids share the key of a pool entry, so a user id must not begin with this
    /// text.
    /// </summary>
    public const string EmptyKey = "empty";

    /// <summary>The chair handed out last of the fixed order: the pool's eighth place goes to the end.</summary>
    public const int LastChair = 7;

    /// <summary>
    /// Index 0 is the host's place and a server seat number is an index into this list, so its
    /// order matters.
    /// </summary>
    public List<Transform> sitPoints = new();

    /// <summary>The pool in fixed order: key "empty{n}" when free, the holder's user id when taken.</summary>
    public readonly List<KeyValuePair<string, Transform>> currentSitPoints = new();

    /// <summary>
    /// Numbers the free keys and is not reset: eight points give empty1 to empty7 at the first
    /// Init, and the first chair given back becomes empty8.
    /// </summary>
    public int chairCount;

    private bool active;
    private bool sendingBefore;
    private readonly Dictionary<NetworkPlayerInstance, bool> updateBefore = new();
    /// <summary>
    /// Holds only objects this class switched off itself, so leaving does not show ones that were
    /// inactive before.
    /// </summary>
    private readonly List<SceneObject> hidden = new();

    /// <summary>The pool's chairs in order, as point indices.</summary>
    public IEnumerable<int> PoolOrder => currentSitPoints.Select(p => sitPoints.IndexOf(p.Value));

    public bool Active => active;

    public void Init()
    {
        Log.Info("ChairManager : Init");
        // A second Init while active keeps the first saved values; by then the switches are off,
        // and saving them again would make "off" the state to restore.
        if (!active)
        {
            sendingBefore = GameNet.SendingData;
            updateBefore.Clear();
            foreach (var player in NetworkPlayerManager.NetworkPlayers.Values)
                if (player.IsAlive())
                    updateBefore[player] = player.updatePlayer;
        }

        GameNet.SendingData = false;
        NetworkPlayerManager.instance?.AllPlayerUpdate(false);
        // Init twice in one meeting must not seat a joiner twice.
        NetworkPlayerManager.OnNetworkPlayerJoined -= SetPlayerSit;
        NetworkPlayerManager.OnNetworkPlayerRemoved -= RemovePlayerCount;
        NetworkPlayerManager.OnNetworkPlayerJoined += SetPlayerSit;
        NetworkPlayerManager.OnNetworkPlayerRemoved += RemovePlayerCount;
        active = true;

        // Rebuilding the pool forgets who sat where. With ten points the order becomes 1 to 6, 8,
        // 9, 7.
        currentSitPoints.Clear();
        for (int i = 1; i < sitPoints.Count; i++)
            if (i != LastChair)
                AddFree(sitPoints[i]);
        if (sitPoints.Count > LastChair)
            AddFree(sitPoints[LastChair]);
        SetAllPlayerSit();
    }

    private void AddFree(Transform point) => currentSitPoints.Add(new(EmptyKey + ++chairCount, point));

    private static bool IsFree(string key) => key.StartsWith(EmptyKey, StringComparison.Ordinal);

    public void SetAllPlayerSit()
    {
        var players = NetworkPlayerManager.NetworkPlayers.Values.Where(p => p.IsAlive()).ToList();
        Log.Info("SetAllPlayerSit : " + players.Count);
        foreach (var player in players)
            SeatRemote(player);
        SeatLocal();
    }

    /// <summary>
    /// Seats another player, or hides one who is not in this meeting. The host stands at chair 0
    /// and uses no pool entry.
    /// </summary>
    private void SeatRemote(NetworkPlayerInstance player)
    {
        if (!MeetingMembers.IsMember(player.id))
        {
            // not of this meeting: out of the room while it runs
            if (player.SceneObject.ActiveSelf)
            {
                player.SceneObject.SetActive(false);
                hidden.Add(player.SceneObject);
            }

            return;
        }

        // hidden before its seat notice came
        if (hidden.Remove(player.SceneObject))
            player.SceneObject.SetActive(true);
        player.avatarAnimator?.SetBool("Sit", true);
        if (sitPoints.Count > 0 && player.id == MettingListPanel.MettingHostUid)
        {
            Place(player, sitPoints[0]);
            player.avatarAnimator?.SetBool("Sit", false);
            return;
        }

        if (GetAvaliableSitPoint(player.id) is { } seat)
            Place(player, seat);
        else
            player.avatarAnimator?.SetBool("Sit", false);
    }

    /// <summary>
    /// The own avatar is moved by teleport instead of Place; when no chair is free it stays where
    /// it is.
    /// </summary>
    private void SeatLocal()
    {
        string own = GameNet.instance?.id ?? string.Empty;
        var animator = AvatarController.CurrentAvatar?.avatarAnimator;
        // The length check keeps a client without an id from passing as host while no host is
        // known either.
        if (sitPoints.Count > 0 && own.Length > 0 && own == MettingListPanel.MettingHostUid)
        {
            PlayerController.instance?.TeleportPlayer(sitPoints[0].Position, sitPoints[0].Rotation);
            animator?.SetBool("Sit", false);
            return;
        }

        if (GetAvaliableSitPoint(own) is not { } seat)
            return;
        PlayerController.instance?.TeleportPlayer(seat.Position, seat.Rotation);
        animator?.SetBool("Sit", true);
    }

    /// <summary>The chair the server gave this member when it is free, else the first free one of the order.</summary>
    public Transform? GetAvaliableSitPoint(string id)
    {
        // A member who already holds a chair gets the same one back, so seating twice takes no
        // second chair.
        int held = currentSitPoints.FindIndex(p => p.Key == id);
        if (held >= 0)
            return currentSitPoints[held].Value;
        int at = -1;
        // Seat 0 and numbers past the list are ignored. Seat 3 is given only while its entry is
        // free; otherwise the search falls through to the first free chair.
        if (MeetingMembers.SeatOf(id) is { } given && given > 0 && given < sitPoints.Count)
            at = currentSitPoints.FindIndex(p => IsFree(p.Key) && ReferenceEquals(p.Value, sitPoints[given]));
        if (at < 0)
            at = currentSitPoints.FindIndex(p => IsFree(p.Key));
        if (at < 0)
        {
            Log.Info("No Avaliable SitPoint");
            return null;
        }

        var point = currentSitPoints[at].Value;
        currentSitPoints[at] = new(id, point);
        Log.Info("SitPoint Add : " + id);
        return point;
    }

    /// <summary>Moves a seated member to the chair the server now names for it.</summary>
    public void Reseat(string id)
    {
        // The old chair is freed first, or the lookup would hand it straight back. SeatOf is read
        // on the way, so the new seat must be recorded before this call.
        int held = currentSitPoints.FindIndex(p => p.Key == id);
        if (held >= 0)
            currentSitPoints[held] = new(EmptyKey + ++chairCount, currentSitPoints[held].Value);
        if (NetworkPlayerManager.NetworkPlayers.TryGetValue(id, out var player) && player.IsAlive())
            SeatRemote(player);
        else if (id == GameNet.instance?.id)
            SeatLocal();
    }

    /// <summary>Seats end with the meeting, whatever way it ended.</summary>
    private bool Stale()
    {
        if (active && MettingManager.IsUserInMetting && !IsDestroyed)
            return false;
        OnSceneExit();
        // OnSceneExit returns early when already inactive, so the handlers are removed here as
        // well.
        NetworkPlayerManager.OnNetworkPlayerJoined -= SetPlayerSit;
        NetworkPlayerManager.OnNetworkPlayerRemoved -= RemovePlayerCount;
        return true;
    }

    public void SetPlayerSit(NetworkPlayerInstance player)
    {
        if (Stale())
            return;
        Log.Info("SetPlayerSit");
        if (!MeetingMembers.IsMember(player.id))
        {
            SeatRemote(player);
            return;
        }

        if (sitPoints.Count > 0 && player.id == MettingListPanel.MettingHostUid)
        {
            player.avatarAnimator?.SetBool("Sit", false);
            Place(player, sitPoints[0]);
        }
        else if (GetAvaliableSitPoint(player.id) is { } seat)
        {
            player.avatarAnimator?.SetBool("Sit", true);
            Place(player, seat);
        }
        else
        {
            Log.Info("没有找到空座位");
        }

        // Applies to a member with or without a chair. One who joined after Init has no saved
        // value, so OnSceneExit sets this to true.
        player.updatePlayer = false;
    }

    public void RemovePlayerCount(NetworkPlayerInstance instance)
    {
        if (Stale())
            return;
        // The host is not found here, as chair 0 is not in the pool. A freed chair keeps its
        // position in the order.
        int held = currentSitPoints.FindIndex(p => p.Key == instance.id);
        if (held < 0)
            return;
        currentSitPoints[held] = new(EmptyKey + ++chairCount, currentSitPoints[held].Value);
        Log.Info("SitPoint Remove : " + instance.id);
    }

    /// <summary>A remote avatar on a point, turned as the point is: its position is its feet, as poses carry them.</summary>
    public static void Place(NetworkPlayerInstance player, Transform point)
    {
        player.Transform.Position = point.Position;
        player.Transform.Rotation = point.Rotation;
    }

    public void OnSceneExit()
    {
        if (!active)
            return;
        // Cleared first, so that OnDisable followed by OnDestroy restores the saved state once.
        active = false;
        NetworkPlayerManager.OnNetworkPlayerJoined -= SetPlayerSit;
        NetworkPlayerManager.OnNetworkPlayerRemoved -= RemovePlayerCount;
        GameNet.SendingData = sendingBefore;
        // A saved false stays false; a saved true, or no saved value, gives true.
        foreach (var player in NetworkPlayerManager.NetworkPlayers.Values)
            if (player.IsAlive())
                player.updatePlayer = !updateBefore.TryGetValue(player, out var was) || was;
        updateBefore.Clear();
        foreach (var obj in hidden)
            if (obj.IsAlive())
                obj.SetActive(true);
        hidden.Clear();
    }

    protected override void OnDisable() => OnSceneExit();

    protected override void OnDestroy() => OnSceneExit();
}
