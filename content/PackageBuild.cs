using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Content.Scenes;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Content;

/// <summary>Builds one content package from its scene source and checks it the way the client will load it.</summary>
public static class PackageBuild
{
    /// <summary>The types a content scene may hold, as the client registers them.</summary>
    public static ContentTypeRegistry Registry() => ContentComponents.Register(new ContentTypeRegistry());

    /// <summary>The package of that name built in memory and opened, as tools and tests load it without a server.</summary>
    public static ContentPackage Open(string packageName) =>
        ContentPackage.FromBytes(packageName, Build(ContentScene.All.Single(s => s.PackageName == packageName), Registry()));

    public static byte[] Build(ContentScene source, ContentTypeRegistry registry)
    {
        // Scenes are built on an engine of their own that never runs a frame: nothing in them wakes.
        var previous = Engine.CurrentOrNull;
        var engine = new Engine();
        engine.MakeCurrent();
        try
        {
            var writer = new ContentWriter(source.PackageName, registry);
            var kit = new SceneKit(source.PackageName, writer, new Palette(writer));
            source.Build(kit);
            writer.AddScene(source.ScenePath, kit.Roots);
            var bytes = writer.Build();
            ContentPackage.FromBytes(source.PackageName, bytes).CheckScene(source.ScenePath, registry);
            return bytes;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}
