/*
 * Checks a train that runs along a spline between stations, with a cart behind it and a volume
 * that holds it for the player. A test builds a line or a loop, puts a train on it and steps a
 * simulated stage while it reads status, position and speed. Times come from the stage clock and
 * are compared within a small range, because a change can fall only on a whole step. A step comes
 * before the first read of the stops, so that the controller can take up the path and stations it
 * was given.
 */
using System.Numerics;
using TeloVarin.Client.Train;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Paths;
using TeloVarin.Platform.Physics;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Train;

public sealed class TrainTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no train, path or clock carries
    /// over.
    /// </summary>
    private readonly TestStage _stage = new();

    public void Dispose()
    {
        // An exception the stage has noted fails the test here, even when its own assertions held.
        _stage.AssertNoExceptions();
        _stage.Dispose();
    }

    /// <summary>A straight open line 200 units long along x.</summary>
    private SplinePath Line()
    {
        var path = _stage.Add<SplinePath>("Line");
        // Evenly spaced points on one straight line make the distance along the path equal to x,
        // so a station at distance 100 lies at (100, 0, 0).
        path.SetPoints([new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(200, 0, 0)]);
        return path;
    }

    /// <summary>A closed rectangle with rounded corners.</summary>
    private SplinePath Loop()
    {
        var path = _stage.Add<SplinePath>("Loop");
        path.Looped = true;
        path.SetPoints([new Vector3(0, 0, 0), new Vector3(40, 0, 0), new Vector3(45, 0, 10), new Vector3(40, 0, 20), new Vector3(0, 0, 20), new Vector3(-5, 0, 10)]);
        return path;
    }

    /// <summary>
    /// Places the train by its transform and makes one scene object per station distance. The
    /// controller thus gets world positions and has to find the distances along the path itself.
    /// </summary>
    private TrainController Train(SplinePath path, float at, params float[] stations)
    {
        var train = _stage.Add<TrainController>("Train");
        train.m_Path = path;
        train.Transform.Position = path.PositionAt(at);
        foreach (var s in stations)
            train.m_StationPointTransformList.Add(Point(path.PositionAt(s)));
        return train;
    }

    private Transform Point(Vector3 at)
    {
        var point = _stage.Create("Station").Transform;
        point.Position = at;
        return point;
    }

    /// <summary>
    /// Stops stepping once the status is seen, so the stage clock read next gives the moment of the
    /// change. To reach the following stop, a test must wait for the departure first, since a train
    /// still standing already has the Waiting status.
    /// </summary>
    private void StepUntilStatus(TrainController train, int status, double timeout = 120) =>
        _stage.StepUntil(() => train.trainStatus == status, timeout, "status " + status);

    [Fact]
    public void FromRestTheTrainCruisesAfterFiveSecondsAndTwelveAndAHalfUnitsAndBrakesThatFarBeforeTheStop()
    {
        var train = Train(Line(), 0, 100);
        _stage.Step();
        // Reaching 12.5 units in 5 seconds is an average of 2.5 units a second, so at constant
        // acceleration the speed goes from 0 to 5. Braking at the same rate takes the same 12.5
        // units.
        Assert.Equal(12.5f, train.decelationLength, 3);
        Assert.Equal(TrainController.Accelerating, train.trainStatus);

        StepUntilStatus(train, TrainController.Cruising);
        Assert.InRange(_stage.Seconds, 4.9, 5.1);
        Assert.InRange(train.m_Position, 12.3f, 12.7f);

        StepUntilStatus(train, TrainController.Braking);
        // With the stop at 100, braking has to begin near 87.5.
        Assert.InRange(100 - train.m_Position, 12.3f, 12.6f);
        StepUntilStatus(train, TrainController.Waiting);
        Assert.InRange(train.m_Position, 99.5f, 100.1f);
    }

    [Fact]
    public void OnALoopTheStopAfterTheLastStationIsTheFirstAndTheTrainLeavesAfterTheDwell()
    {
        var path = Loop();
        // From 2 the first station ahead is the one at 5, which has index 0.
        var train = Train(path, 2, 5, 30, 60);
        _stage.Step();
        Assert.Equal(0, train.nextStopPointNum);
        StepUntilStatus(train, TrainController.Waiting);
        StepUntilStatus(train, TrainController.Accelerating);
        StepUntilStatus(train, TrainController.Waiting);
        StepUntilStatus(train, TrainController.Accelerating);
        StepUntilStatus(train, TrainController.Waiting);
        // The index moves on at arrival: the train stands at 60, the last station, and already
        // names station 0 as its next stop.
        Assert.Equal(0, train.nextStopPointNum);
        Assert.InRange(train.m_Position, 59.5f, 60.1f);

        // round the loop, never back the short way: the distance to station 0 is measured ahead
        StepUntilStatus(train, TrainController.Accelerating);
        StepUntilStatus(train, TrainController.Cruising);
        StepUntilStatus(train, TrainController.Waiting);
        Assert.InRange(train.m_Position, 4.5f, 5.1f);
        Assert.True(train.m_Speed == 0);
    }

    [Fact]
    public void AShuttleTurnsBackAtTheLastStationAfterTheDwell()
    {
        var train = Train(Line(), 150);
        // Makes both path ends stops as well, so the one listed station at 100 gives 0, 100 and
        // 200. From 150 the next one ahead is then index 2.
        train.m_PathEndAndStartAsStation = true;
        train.m_StationPointTransformList.Add(Point(new Vector3(100, 0, 0)));
        _stage.Step();
        Assert.Equal([0f, 100f, 200f], train.stationPointList.Select(s => MathF.Round(s)));
        Assert.Equal(2, train.nextStopPointNum);

        StepUntilStatus(train, TrainController.Waiting);
        var arrived = _stage.Seconds;
        // Arrival at 200 already selects index 1, the station at 100. The turned direction and the
        // negative speed are checked after the dwell of two seconds.
        Assert.Equal(1, train.nextStopPointNum);
        StepUntilStatus(train, TrainController.Accelerating);
        Assert.InRange(_stage.Seconds - arrived, 1.95, 2.05);
        _stage.Step(5);
        Assert.Equal(-1, train.dir);
        Assert.True(train.m_Speed < 0);
    }

    [Fact]
    public void AOneWayLineWaitsAtTheEndJumpsToTheStartWaitsAgainAndDeparts()
    {
        var train = Train(Line(), 190);
        train.m_PathEndAndStartAsStation = true;
        train.m_OneWay = true;
        _stage.Step();
        StepUntilStatus(train, TrainController.Waiting);
        var arrived = _stage.Seconds;

        // The log line marks the moment of the jump, which must come after a full dwell at the
        // end. One more step is run before the new position is read.
        _stage.StepUntil(() => _stage.Logs.Any(l => l.Text == "teleportStartStation()"), 5, "the jump");
        Assert.InRange(_stage.Seconds - arrived, 1.95, 2.05);
        _stage.Step();
        Assert.Equal(0f, train.m_Position, 3);
        Assert.Equal(1, train.nextStopPointNum);
        Assert.Equal(TrainController.Waiting, train.trainStatus);

        StepUntilStatus(train, TrainController.Accelerating, 5);
        // Two dwells of 2 seconds, one at the end and one at the start, make 4 seconds from the
        // arrival.
        Assert.InRange(_stage.Seconds - arrived, 3.95, 4.05);
        _stage.Step(5);
        Assert.True(train.m_Position > 0);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 3f)]
    [InlineData(false, 50f)]
    public void ACartKeepsItsGapRoundALoopAndWaitsAtTheStartOfAnOpenLine(bool looped, float leader)
    {
        var path = looped ? Loop() : Line();
        var train = Train(path, 0, 100);
        var cart = _stage.Add<LinkedCart>("Cart");
        cart.m_ParentCart = train;
        _stage.Step();
        train.m_Position = leader;
        // Only the cart is stepped, so the leader stays exactly where the test put it.
        cart.Step();

        // The gap is 6.8 units. A leader at 50 puts the cart at 43.2; a leader at 3 gives -3.8,
        // which on the loop becomes the path length less 3.8 and on the open line becomes 0.
        var expected = leader - 6.8f;
        if (expected < 0)
            expected = looped ? expected + path.MaxUnit(PathUnits.Distance) : 0;
        Assert.Equal(expected, cart.m_Position, 3);
        Assert.Equal(path.PositionAt(expected), cart.Transform.Position);
    }

    [Fact]
    public void AHeldTrainBrakesToRestWaitsWithItsStopKeptAndHeadsOnToItWhenThePlayerLeaves()
    {
        var train = Train(Line(), 0, 150);
        _stage.Step();
        StepUntilStatus(train, TrainController.Cruising);
        _stage.Step(50);
        var speedBefore = Math.Abs(train.m_Speed);

        train.PlayerEntered(true);
        _stage.Step();
        Assert.Equal(TrainController.Braking, train.trainStatus);
        Assert.True(Math.Abs(train.m_Speed) < speedBefore);

        // Held is awaited rather than the Waiting status, which an ordinary station stop gives
        // too.
        _stage.StepUntil(() => train.Held, 10, "rest");
        var restAt = train.m_Position;
        Assert.True(restAt < 150);
        // Twenty seconds is many times the dwell, so a dwell that runs out must not start a held
        // train. The stop index stays 0 because the station at 150 has not been reached.
        _stage.StepSeconds(20);
        Assert.Equal(restAt, train.m_Position);
        Assert.Equal(0, train.nextStopPointNum);
        Assert.Equal(0f, train.m_Speed);

        train.PlayerEntered(false);
        _stage.Step();
        Assert.Equal(TrainController.Accelerating, train.trainStatus);
        StepUntilStatus(train, TrainController.Waiting);
        Assert.InRange(train.m_Position, 149.5f, 150.1f);
    }

    [Fact]
    public void ATrainWaitingAtAStationWhileHeldLeavesOnlyAfterThePlayerHasGone()
    {
        var train = Train(Line(), 90, 100, 180);
        _stage.Step();
        StepUntilStatus(train, TrainController.Waiting);
        train.PlayerEntered(true);
        // Ten seconds outlast the dwell, so nothing but the player keeps the train here. One step
        // after the player leaves is then enough for it to depart.
        _stage.StepSeconds(10);
        Assert.Equal(0f, train.m_Speed);
        Assert.Equal(1, train.nextStopPointNum);
        train.PlayerEntered(false);
        _stage.Step();
        Assert.Equal(TrainController.Accelerating, train.trainStatus);
    }

    [Fact]
    public void WithNoStationAheadTheTrainStandsAndSaysSoOnce()
    {
        // The only station, at 100, lies behind the train, and the open line's ends have not been
        // made stations, so there is no stop ahead.
        var train = Train(Line(), 150, 100);
        _stage.StepSeconds(3);
        Assert.Equal(TrainController.NoStation, train.nextStopPointNum);
        Assert.Equal(150f, train.m_Position, 2);
        Assert.Single(_stage.LogsOf(LogKind.Warning), l => l.Text.Contains("no station ahead", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void TheStopVolumeHoldsOnlyForThePlayer(string tag, bool holds)
    {
        var train = Train(Line(), 0, 100);
        var volume = _stage.Add<PlayerStopTrain>("Volume");
        volume.controller = train;
        var body = _stage.Create("Body");
        body.Tag = tag;
        var collider = body.AddComponent<BoxCollider>();

        // The trigger methods are called directly, so no contact has to be simulated and the
        // outcome rests on the body's tag.
        volume.OnTriggerEnter(collider);
        Assert.Equal(holds, train.stoped);
        volume.OnTriggerExit(collider);
        Assert.False(train.stoped);
    }
}
