/*
 * Plays back one remote player's pose by interpolation. InitPlayer copies an avatar template,
 * invalidates both held records and starts the SetPlayerData routine. DataPackageRecive then
 * shifts each accepted record into latestPackage and restarts the blend clock, and the routine
 * calls Blend once a frame to move from the previous record to the latest. The picture therefore
 * trails the incoming data by about one record interval. InitPlayer has to run before records
 * arrive, because it discards those already held.
 */
using System.Collections;
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Network;

/// <summary>
/// One remote player: an avatar copied from the local templates and a name tag. The avatar is blended
/// between the last two records it accepted, over the interval measured between them.
/// </summary>
public sealed class NetworkPlayerInstance : Behaviour
{
    public const string IdDisplayName = "IdDisplay";

    /// <summary>Records closer together than this are dropped.</summary>
    public const float MinRecordSeconds = 0.1f;

    /// <summary>
    /// While false, Blend returns before advancing currentTime, so the pose holds; on release it
    /// goes on with whichever pair of records is held by then.
    /// </summary>
    public bool updatePlayer;

    public string id = string.Empty;

    public Transform? avatarSpace;

    public Label? playerNameDisplay;

    [NotCopied] public Transform? avatar;

    [NotCopied] public Animator? avatarAnimator;

    [NotCopied] public PlayerDataPackage latestPackage = PlayerDataPackage.Invalid();

    [NotCopied] public PlayerDataPackage prevPackage = PlayerDataPackage.Invalid();

    [NotCopied] public float currentTime;

    /// <summary>
    /// Divisor of the blend; DataPackageRecive stores only gaps of at least MinRecordSeconds here,
    /// so it does not write a zero.
    /// </summary>
    [NotCopied] public float timeBetween = 0.2f;

    /// <summary>When the last record was accepted, on the engine's monotonic clock (seconds since start).</summary>
    [NotCopied] public float lastPackageTime;

    [NotCopied] public Transform? nameTag;

    // On wake rather than start: a record may come in the frame the player is made.
    protected override void Awake()
    {
        // The spacing check counts from waking: a record within the first 0.1 s is dropped, and
        // the first accepted one measures its interval from here.
        lastPackageTime = Engine.Time.RealSinceStartup;
        nameTag = playerNameDisplay?.Transform.Parent;
    }

    public void InitPlayer(string id, int avatarId, string playerDisplayName)
    {
        this.id = id;
        var template = AvatarTemplate(avatarId);
        if (template is not null && avatarSpace is not null)
        {
            var copy = Instantiate(template, avatarSpace);
            copy.SetActive(true);
            avatar = copy.Transform;
            avatarAnimator = copy.GetComponentInChildren<Animator>();
        }

        if (playerNameDisplay is not null)
            playerNameDisplay.Text = playerDisplayName;
        avatarAnimator?.SetBool(AvatarParameters.ThirdPerson, true);
        prevPackage = PlayerDataPackage.Invalid();
        latestPackage = PlayerDataPackage.Invalid();
        // The routine ends at its first check that finds the object inactive in the hierarchy, so
        // the object must be active before this call.
        StartRoutine(SetPlayerData());
    }

    /// <summary>The template of a 1-based avatar id; an id outside the templates gets the first one.</summary>
    private static SceneObject? AvatarTemplate(int avatarId)
    {
        var templates = AvatarController.instance?.avatars;
        if (templates is null || templates.Count == 0)
            return null;
        // With four templates, id 4 gives index 3, while 0 and 5 both give index 0.
        int index = avatarId >= 1 && avatarId <= templates.Count ? avatarId - 1 : 0;
        return templates[index].SceneObject;
    }

    public void DataPackageRecive(PlayerDataPackage package)
    {
        float now = Engine.Time.RealSinceStartup;
        // A dropped record leaves lastPackageTime alone: after one accepted at 10.00 s, 10.05 is
        // ignored and 10.12 is taken with an interval of 0.12 s.
        if (now - lastPackageTime < MinRecordSeconds)
        {
            Log("两个数据包距离过近，忽略");
            return;
        }

        currentTime = 0;
        // After the first record the previous one is still invalid, so Blend moves nothing until a
        // second is accepted.
        prevPackage = latestPackage;
        latestPackage = package;
        timeBetween = now - lastPackageTime;
        lastPackageTime = now;
        Log("收到数据包");
    }

    public void ToggleNameDisplay(bool value)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name == IdDisplayName)
                child.SetActive(value);
        }
    }

    public void Log(string content) =>
        TeloVarin.Platform.Diagnostics.Log.Info(string.Format("<color=#2EFB00>Player : {0}</color>     {1}", id, content));

    private IEnumerator SetPlayerData()
    {
        Log("开始");
        while (SceneObject.ActiveInHierarchy)
        {
            yield return WaitEndOfFrame.Instance;
            Blend(Engine.Time.Delta);
        }
    }

    /// <summary>One frame of the blend between the two accepted records.</summary>
    internal void Blend(float frameSeconds)
    {
        if (!updatePlayer)
            return;
        currentTime += frameSeconds;
        if (!prevPackage.isValid || !latestPackage.isValid)
            return;
        var prev = prevPackage.data;
        var latest = latestPackage.data;
        // At 0.05 s into a 0.2 s interval t is 0.25. When the next record is late, t stays at 1
        // and the avatar holds the latest pose instead of running past it.
        float t = Math.Clamp(currentTime / timeBetween, 0f, 1f);
        // During a meeting the records do not move the player or drive its walking; the emote and
        // rotation below still apply.
        if (!MettingManager.IsUserInMetting)
        {
            Transform.Position = Vector3.Lerp(prev.playerPosition, latest.playerPosition, t);
            float forward = prev.playerForward + (t * (latest.playerForward - prev.playerForward));
            avatarAnimator?.SetFloat(AvatarParameters.Forward, forward);
            avatarAnimator?.SetBool(AvatarParameters.Moving, MathF.Abs(forward) > 0.01f);
        }

        avatarAnimator?.SetInteger(AvatarParameters.Emote, latest.aciton);
        // Below 1 no emote plays: the records steer the rotation, and resetting the animator's
        // local position undoes any drift that root motion left. From 1 up, the emote's own root
        // motion moves the avatar.
        if (latest.aciton < 1)
        {
            if (avatar is not null)
                avatar.Rotation = Quaternion.Lerp(prev.playerRotation, latest.playerRotation, t);
            if (avatarAnimator is not null)
            {
                avatarAnimator.ApplyRootMotion = false;
                avatarAnimator.Transform.LocalPosition = Vector3.Zero;
            }
        }
        else if (avatarAnimator is not null)
        {
            avatarAnimator.ApplyRootMotion = true;
        }
    }

    protected override void FixedUpdate()
    {
        nameTag?.LookAt(CameraController.CameraForward, Vector3.UnitY);
    }
}
