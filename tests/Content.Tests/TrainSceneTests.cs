/*
 * Loads a scene, picks one train by its object's name and lets three seconds of stage time pass.
 * By then the controller must have a path, the expected number of stations and a next stop, and
 * must have moved without any exception.
 */
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Train;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Content.Tests;

public sealed class TrainSceneTests
{
    private static List<T> All<T>(TeloVarin.Platform.Scenes.Scene scene) where T : Component =>
        scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<T>(includeInactive: true)).ToList();

    [Theory]
    [InlineData(SceneConstants.MainScene, "Locomotive", 3)]
    [InlineData(SceneConstants.TestScene, "Shuttle", 3)]
    [InlineData(SceneConstants.TestScene, "OneWay", 2)]
    public void EachTrainFindsItsStationsAndLeavesForOne(string sceneName, string train, int stations)
    {
        using var stage = new TestStage();
        var scene = BuiltScenes.Load(stage, sceneName);
        // Single fails both when the train is missing and when two objects share its name.
        var controller = All<TrainController>(scene).Single(t => t.SceneObject.Name == train);
        // Taken before time advances, so the last comparison shows real movement.
        var start = controller.Transform.Position;
        stage.StepSeconds(3);

        Assert.True(controller.m_Path!.Length > 10, $"points {controller.m_Path.Points.Count} length {controller.m_Path.Length} at {controller.m_Position} stations {string.Join(",", controller.stationPointList)}");
        Assert.Equal(stations, controller.stationPointList.Count);
        // NoStation marks a train with no stop chosen.
        Assert.NotEqual(TrainController.NoStation, controller.nextStopPointNum);
        Assert.NotEqual(start, controller.Transform.Position);
        stage.AssertNoExceptions();
    }
}
