using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;

namespace TeloVarin.Content.Scenes;

/// <summary>One content scene: the package it goes into and the code that builds it.</summary>
public sealed record ContentScene(string PackageName, Action<SceneKit> Build)
{
    public string ScenePath => $"scenes/{PackageName}.json";

    /// <summary>Every content scene, in map-id order.</summary>
    public static IReadOnlyList<ContentScene> All { get; } =
    [
        new(SceneConstants.MainScene, MainSceneContent.Build),
        new(SceneConstants.HistoricSite, HistoricSiteContent.Build),
        new(SceneConstants.OathHall, OathHallContent.Build),
        new(SceneConstants.Island, IslandContent.Build),
        new(SceneConstants.HilltopGallery, GalleryContent.Build),
        new(SceneConstants.LargeHall, LargeHallContent.Build),
        new(SceneConstants.SmallHall, SmallHallContent.Build),
        new(SceneConstants.TestScene, TestSceneContent.Build),
    ];
}
