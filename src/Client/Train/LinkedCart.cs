/*
 * Keeps a cart a fixed gap behind another vehicle on the train's path. Start takes the path and
 * its units from the train; each FixedUpdate then subtracts the gap from the position stored by
 * the front cart, or by the train when there is none, and stores the result for a cart behind to
 * read. Update separately passes the train's status to the animator.
 */
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Paths;

namespace TeloVarin.Client.Train;

/// <summary>A cart that follows the vehicle in front at a fixed gap along the train's track.</summary>
public sealed class LinkedCart : Behaviour
{
    public TrainController? m_ParentCart;
    public LinkedCart? m_FrontCart;
    public Transform? cart;
    public float m_LinkedLength = 6.8f;
    public Animator? m_Animator;

    [NotCopied] public float m_Position;
    [NotCopied] public SplinePath? path;
    [NotCopied] public PathUnits positionUnits = PathUnits.Distance;
    [NotCopied] public int prevStatus;
    [NotCopied] public float maxUnit;

    protected override void Start()
    {
        cart ??= Transform;
        m_Animator ??= GetComponent<Animator>();
        if (m_ParentCart is { } train)
        {
            path = train.m_Path;
            positionUnits = train.m_PositionUnits;
        }

        if (path is not null)
            maxUnit = path.MaxUnit(positionUnits);
    }

    protected override void Update()
    {
        // prevStatus starts at 0, which is none of the train's status constants, so the first
        // Update already sends the status.
        if (m_ParentCart is not { } train || m_Animator is null || train.trainStatus == prevStatus)
            return;
        m_Animator.SetInteger(TrainController.StatusParameter, train.trainStatus);
        prevStatus = train.trainStatus;
    }

    protected override void FixedUpdate() => Step();

    public void Step()
    {
        if (path is null || m_ParentCart is not { } train)
            return;
        var position = (m_FrontCart is { } front ? front.m_Position : train.m_Position) - m_LinkedLength;
        // With the front at 2, a gap of 6.8 and a loop of 100, -4.8 becomes 95.2.
        if (position < 0)
            // round a loop; an open line has no far side, so the cart waits at its start
            position = path.Looped ? position + maxUnit : 0;
        SetCartPosition(position);
    }

    public void SetCartPosition(float distanceAlongPath)
    {
        if (path is null)
            return;
        m_Position = path.Standardize(distanceAlongPath, positionUnits);
        (cart ?? Transform).SetPositionAndRotation(path.PositionAt(m_Position, positionUnits), path.OrientationAt(m_Position, positionUnits));
    }
}
