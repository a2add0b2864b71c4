/*
 * Drives the registered main scene from start to finish on a test stage: load the scene, load a
 * package from disk, then add a remote player and inspect its name tag. Each test instance has its
 * own engine, context and temporary folder. The scene loader and player registry are reached
 * through static members, so state left there could outlive a test.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.World;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others that use the
/// same statics.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class WorldBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("world-builder-").FullName;
    private readonly TestStage _stage = new();
    private readonly ClientContext _context;

    public WorldBuilderTests()
    {
        _context = ClientContext.ForTests(_stage.Engine, _root);
        ClientScenes.Register(_stage.Engine, _context);
    }

    public void Dispose()
    {
        // The registry is emptied while the stage that holds the player objects still exists.
        NetworkPlayerManager.RemoveAllNetworkPlayer();
        _stage.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_main_scene_loads_a_package_from_the_profiles_folder_and_shows_a_named_visitor()
    {
        _stage.Engine.Scenes.LoadScene(MainScene.BuildIndex);
        _stage.Step(2);
        var loader = SceneLoadManager.instance!;
        Assert.Equal(SceneConstants.SceneNames.Count, loader.sceneTexs.Count);
        Assert.Equal(SceneConstants.SceneNames.Count, loader.locations.Count);

        // The package must be on disk before the load is requested by its key.
        new PackageFolder(_context.DataDirectories.PackagesDirectory).Write(SceneConstants.MainScene);
        SceneLoadManager.LoadTargetScene("主场景", -1);
        _stage.StepUntilWorkDone(() => !loader.IsLoading, "the load");
        Assert.Equal(SceneConstants.MainScene, _stage.Engine.Scenes.ActiveScene.Name);
        Assert.True(loader.locations[SceneLoadManager.MapId]!.ActiveSelf);

        NetworkPlayerManager.AddNetworkPlayer("user0007", 3, "访客07");
        _stage.Step();
        var player = NetworkPlayerManager.NetworkPlayers["user0007"];
        var tag = player.Transform.Find(NetworkPlayerInstance.IdDisplayName)!;
        Assert.True(tag.GetComponent<Canvas>()!.IsWorldSpace);
        Assert.Same(tag, player.playerNameDisplay!.Transform.Parent);
        Assert.Equal("访客07", player.playerNameDisplay.Text);
        _stage.AssertNoExceptions();
    }
}
