/*
 * Moves a train along a path with a state machine that advances once per FixedUpdate. SetUp turns
 * the station transforms into sorted path positions and picks the first stop. Step then lets
 * RunStatus, or Hold while the stop flag is set, change the speed, and SetCartPosition moves the
 * train by it. Arrive picks the next stop and times the departure with Invoke; Depature starts the
 * next run. Positions and distances are in m_PositionUnits and speeds in those units per second,
 * while nextStopPointNum is an index into stationPointList.
 */
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Paths;

namespace TeloVarin.Client.Train;

/// <summary>
/// Runs a train along its track from station to station: accelerate, cruise, brake, wait, depart.
/// Local to this client; it moves only its own objects.
/// </summary>
public sealed class TrainController : Behaviour
{
    /// <summary>
    /// Meant to lie outside the list's indexes, so that HasNextStop is false and Step keeps the
    /// train standing.
    /// </summary>
    public const int NoStation = 99999;
    public const string StatusParameter = "trainStatus";

    public const int Accelerating = 1;
    public const int Cruising = 2;
    public const int Braking = 3;
    public const int Arrived = 4;
    public const int Waiting = 5;

    public SplinePath? m_Path;
    public Transform? m_train;
    public float m_MaxSpeed = 5f;
    public float m_Acceleration = 1f;
    public bool m_isReverse;
    public float m_StationStopTime = 2f;
    public PathUnits m_PositionUnits = PathUnits.Distance;
    public List<Transform> m_StationPointTransformList = new();
    public bool m_PathEndAndStartAsStation;
    public bool m_OneWay;
    public Animator? m_Animator;

    [NotCopied] public List<float> stationPointList = new();
    [NotCopied] public float decelationLength;
    [NotCopied] public int trainStatus = Accelerating;
    [NotCopied] public int nextStopPointNum = 1;
    [NotCopied] public float m_Position;
    /// <summary>
    /// Signed: negative while the train runs towards smaller positions, so m_Speed * dir is the
    /// speed in the direction of travel.
    /// </summary>
    [NotCopied] public float m_Speed;
    [NotCopied] public bool stoped;
    [NotCopied] public int dir = 1;

    // brought to rest by the stop flag away from a station; departs towards the kept stop once it clears
    [NotCopied] private bool _held;
    [NotCopied] private bool _strandedLogged;

    public bool Looped => m_Path is { } path && path.Looped;

    /// <summary>Whether the stop flag has brought the train to rest where it stands.</summary>
    public bool Held => _held;

    protected override void Start() => SetUp();

    public void SetUp()
    {
        m_train ??= Transform;
        m_Animator ??= GetComponent<Animator>();
        if (m_Path is not { } path)
            return;
        m_Position = path.Convert(path.ClosestPosition(m_train.Position), PathUnits.Distance, m_PositionUnits);
        stationPointList.Clear();
        var ends = !path.Looped && m_PathEndAndStartAsStation;
        if (ends)
            stationPointList.Add(0f);
        foreach (var point in m_StationPointTransformList)
            stationPointList.Add(path.Convert(path.ClosestPosition(point.Position), PathUnits.Distance, m_PositionUnits));
        if (ends)
            stationPointList.Add(path.MaxUnit(m_PositionUnits));
        decelationLength = BrakingDistance(m_MaxSpeed, m_Acceleration);
        // Sorting by place on the track makes neighbouring indexes neighbouring stops and puts the
        // outermost ones at 0 and the last index, which Arrive relies on.
        stationPointList.Sort();
        nextStopPointNum = SearchNearestStation(m_isReverse);
        // A loop keeps the direction chosen here. An open line takes it from the side the stop
        // lies on, again at each departure, so there m_isReverse only steers the search for the
        // first stop.
        if (path.Looped)
            dir = m_isReverse ? -1 : 1;
        else if (HasNextStop)
            dir = stationPointList[nextStopPointNum] >= m_Position ? 1 : -1;
    }

    /// <summary>v·t − ½·a·t² with t = v / a: the distance that brakes cruising speed to rest.</summary>
    public static float BrakingDistance(float speed, float acceleration)
    {
        // With speed 5 and acceleration 1, t is 5 and the result is 25 - 12.5 = 12.5.
        var t = speed / acceleration;
        return speed * t - 0.5f * acceleration * t * t;
    }

    private bool HasNextStop => nextStopPointNum >= 0 && nextStopPointNum < stationPointList.Count;

    protected override void FixedUpdate() => Step(Engine.Time.FixedDelta);

    /// <summary>One physics step of the train.</summary>
    public void Step(float dt)
    {
        if (m_Path is null)
            return;
        if (!HasNextStop)
        {
            // nowhere to go: stand, and say so once
            m_Speed = 0;
            if (!_strandedLogged)
            {
                _strandedLogged = true;
                Log.Warning($"train {SceneObject.Name}: no station ahead, it stands");
            }

            SetCartPosition(m_Position);
            return;
        }

        if (stoped)
            Hold(dt);
        else
        {
            // The flag has cleared, so Depature sets Accelerating and RunStatus already speeds the
            // train up in this same step.
            if (_held)
            {
                _held = false;
                Depature();
            }

            RunStatus(dt);
        }

        SetCartPosition(m_Position + m_Speed * dt);
    }

    private void RunStatus(float dt)
    {
        switch (trainStatus)
        {
            case Accelerating:
                m_Speed += m_Acceleration * dt * dir;
                if (Math.Abs(m_Speed) >= m_MaxSpeed)
                    SetTrainStatus(Cruising);
                if (DistanceToNextStop() < 0.001f)
                    SetTrainStatus(Braking);
                break;
            case Cruising:
                m_Speed = m_MaxSpeed * dir;
                if (DistanceToNextStop() < decelationLength)
                    SetTrainStatus(Braking);
                break;
            case Braking:
                m_Speed -= m_Acceleration * dt * dir;
                if (ReachedStop(dt))
                {
                    SetTrainStatus(Arrived);
                    Arrive();
                }

                break;
            // Arrive itself ends in Waiting, so this case runs only when the status was set to
            // Arrived from outside.
            case Arrived:
                Arrive();
                break;
            case Waiting:
                m_Speed = 0;
                break;
        }
    }

    // The stop flag brakes a moving train to rest and keeps its schedule; reaching the station on the way still arrives there.
    private void Hold(float dt)
    {
        // At a station the departure timer keeps running under the flag. If it fires now, Depature
        // only sets _held, and Step departs once the flag clears.
        if (trainStatus is Arrived or Waiting)
        {
            if (trainStatus == Arrived)
                Arrive();
            m_Speed = 0;
            return;
        }

        if (m_Speed == 0)
        {
            _held = true;
            SetTrainStatus(Waiting);
            return;
        }

        SetTrainStatus(Braking);
        m_Speed -= m_Acceleration * dt * dir;
        if (DistanceToNextStop() < Math.Abs(m_Speed * dt * 2))
        {
            SetTrainStatus(Arrived);
            Arrive();
        }
        else if (m_Speed * dir <= 0)
        {
            m_Speed = 0;
            _held = true;
            SetTrainStatus(Waiting);
        }
    }

    /// <summary>
    /// The margin is two steps of travel, so the train does not slip past the stop between steps:
    /// at speed 1 and a step of 0.02 it is 0.04. The second test counts a train that has braked
    /// through zero as arrived, before it can run backwards.
    /// </summary>
    private bool ReachedStop(float dt) => DistanceToNextStop() < Math.Abs(m_Speed * dt * 2) || m_Speed * dir < 0;

    /// <summary>Distance left to the next stop in the direction of travel (around a loop, never the short way back).</summary>
    public float DistanceToNextStop()
    {
        var stop = stationPointList[nextStopPointNum];
        if (!Looped)
            return Math.Abs(stop - m_Position);
        var max = m_Path!.MaxUnit(m_PositionUnits);
        // On a loop of 100 with the train at 90 and the stop at 10, forwards gives -80, which
        // wraps to 20; in reverse it is 80.
        var ahead = (stop - m_Position) * dir;
        ahead %= max;
        if (ahead < 0)
            ahead += max;
        return ahead;
    }

    private void Arrive()
    {
        m_Speed = 0;
        var last = stationPointList.Count - 1;
        // At an end of a one-way line the train waits, is put at the other end and waits again
        // there, so with the default stop time 4 seconds pass before it departs.
        if (!Looped && m_OneWay)
        {
            if (nextStopPointNum == last)
                Invoke(nameof(TeleportStartStation), m_StationStopTime);
            else if (nextStopPointNum == 0)
                Invoke(nameof(TeleportEndStation), m_StationStopTime);
            SetTrainStatus(Waiting);
            return;
        }

        Invoke(nameof(Depature), m_StationStopTime);
        // A loop wraps the index. An open line turns round at its ends: stops 0 to 3 are visited
        // as 1, 2, 3, 2, 1, 0, 1. A lone stop remains the next one.
        if (Looped)
        {
            nextStopPointNum += dir;
            if (nextStopPointNum > last)
                nextStopPointNum = 0;
            else if (nextStopPointNum < 0)
                nextStopPointNum = last;
        }
        else if (nextStopPointNum == last)
            nextStopPointNum = Math.Max(0, last - 1);
        else if (nextStopPointNum == 0)
            nextStopPointNum = Math.Min(1, last);
        else
            nextStopPointNum += dir;

        SetTrainStatus(Waiting);
    }

    public void Depature()
    {
        if (stoped)
        {
            // the stop flag keeps it where it is; it leaves once the flag clears
            _held = true;
            return;
        }

        SetTrainStatus(Accelerating);
        if (!Looped && HasNextStop)
            dir = stationPointList[nextStopPointNum] >= m_Position ? 1 : -1;
    }

    public void TeleportStartStation()
    {
        Log.Info("teleportStartStation()");
        nextStopPointNum = 1;
        // Changes only the number; the next Step, with the speed at 0, puts the train there.
        // Depature later compares it with the next stop to find the direction.
        m_Position = stationPointList[0];
        Invoke(nameof(Depature), m_StationStopTime);
    }

    public void TeleportEndStation()
    {
        Log.Info("teleportEndStation()");
        nextStopPointNum = stationPointList.Count - 2;
        m_Position = stationPointList[^1];
        Invoke(nameof(Depature), m_StationStopTime);
    }

    public void PlayerEntered(bool entered) => stoped = entered;

    public void SetTrainStatus(int status)
    {
        // With an animator the parameter is written on every call, even for an unchanged status.
        if (trainStatus != status || m_Animator is not null)
        {
            trainStatus = status;
            m_Animator?.SetInteger(StatusParameter, status);
        }
    }

    public void SetCartPosition(float distanceAlongPath)
    {
        if (m_Path is not { } path)
            return;
        m_Position = path.Standardize(distanceAlongPath, m_PositionUnits);
        var target = m_train ?? Transform;
        target.SetPositionAndRotation(path.PositionAt(m_Position, m_PositionUnits), path.OrientationAt(m_Position, m_PositionUnits));
    }

    public int SearchNearestStation(bool isReverse)
    {
        if (stationPointList.Count == 0)
            return NoStation;
        // Here the next stop may lie across the loop's start, where the search below would miss
        // it: with stops at 10 and 50, a train at 90 going forwards gets index 0, and one at 5 in
        // reverse gets index 1.
        if (Looped && (m_Position < stationPointList[0] || m_Position > stationPointList[^1]))
        {
            Log.Info("Station is 0 or");
            return isReverse ? stationPointList.Count - 1 : 0;
        }

        var best = NoStation;
        var bestDistance = 100000f;
        for (var i = 0; i < stationPointList.Count; i++)
        {
            var ahead = isReverse ? m_Position - stationPointList[i] : stationPointList[i] - m_Position;
            // Strictly ahead, so a train standing exactly on a station heads for the one after it.
            // If nothing lies ahead, NoStation is returned.
            if (ahead > 0 && ahead < bestDistance)
            {
                best = i;
                bestDistance = ahead;
            }
        }

        return best;
    }
}
