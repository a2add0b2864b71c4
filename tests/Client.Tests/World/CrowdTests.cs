/*
 * Checks that simulated walkers join the registry of network players after a scene load, move
 * about, and leave at the next load without coming back.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.SceneEdit;

namespace TeloVarin.Client.Tests.World;

[Collection(NetStaticsCollection.Name)]
public sealed class CrowdTests : IDisposable
{
    private readonly WorldStage _world = new();

    public void Dispose()
    {
        _world.Stage.AssertNoExceptions();
        _world.Dispose();
    }

    [Fact]
    public void TheCrowdWalksAfterTheLoadAndGoesAtTheNextLoadForGood()
    {
        // The simulator is set up before the first load, because the load is what brings its
        // walkers in.
        var crowd = _world.Stage.Add<CrowdSimulator>("Crowd");
        crowd.count = 5;
        _world.WritePackage(SceneConstants.MainScene);
        _world.WritePackage(SceneConstants.OathHall);
        _world.Load("主场景");

        // Numbers start at 1 and are padded to three digits, so 1 gives crowd-001.
        var ids = Enumerable.Range(1, 5).Select(CrowdSimulator.IdOf).ToArray();
        Assert.Equal("crowd-001", ids[0]);
        Assert.All(ids, id => Assert.True(NetworkPlayerManager.NetworkPlayers.ContainsKey(id), id));
        _world.Stage.StepSeconds(1);
        var first = NetworkPlayerManager.NetworkPlayers[ids[0]].Transform.Position;
        _world.Stage.StepSeconds(1);
        Assert.NotEqual(first, NetworkPlayerManager.NetworkPlayers[ids[0]].Transform.Position);
        // A joined player stands at WaitingPosition until records move it, so this shows that the
        // walker is already being driven.
        Assert.NotEqual(NetworkPlayerManager.WaitingPosition, first);

        _world.Load("宣誓大厅");
        Assert.DoesNotContain(NetworkPlayerManager.NetworkPlayers.Keys, id => id.StartsWith(CrowdSimulator.IdPrefix, StringComparison.Ordinal));
        Assert.Equal(0, crowd.Walking);
        // Going back to the first scene must not start the crowd again.
        _world.Load("主场景");
        Assert.Equal(0, crowd.Walking);
    }
}
