using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Scenes;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Scenes;
using TeloVarin.TestKit;

namespace TeloVarin.Content.Tests;

/// <summary>Each content package built once per test run, and a way to load one scene as the client does.</summary>
public static class BuiltScenes
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Packages = new(() =>
        ContentScene.All.ToDictionary(s => s.PackageName, s => PackageBuild.Build(s, PackageBuild.Registry())));

    public static byte[] Package(string name) => Packages.Value[name];

    public static TheoryData<string> Names() => new(SceneConstants.SceneNames);

    /// <summary>Loads the package's first scene on <paramref name="stage"/> through the real loader.</summary>
    public static Scene Load(TestStage stage, string name)
    {
        var package = ContentPackage.FromBytes(name, Package(name));
        var load = package.LoadSceneAsync(package.ScenePaths[0], ContentComponents.Register(new ContentTypeRegistry()), checkOnWorker: false);
        stage.StepUntil(() => load.IsDone, 30, $"{name} loaded");
        Assert.Null(load.Error);
        return load.Scene!;
    }
}
