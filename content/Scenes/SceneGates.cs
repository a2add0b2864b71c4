/*
 * Puts portals on existing markers, outward from the main scene's gates and back from the scenes
 * behind them. Both directions create an interaction point at the marker's origin and give it an
 * InteractChangeScene; the way back also picks a spawn.
 */
using TeloVarin.Client.Interact;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Content.Scenes;

/// <summary>The portals between the main scene's gates and the scenes behind them, both ways.</summary>
internal static class SceneGates
{
    /// <summary>
    /// Keys are the gate names used in the marker path, not scene names: Gallery leads to
    /// HilltopGallery. A target key missing here throws at the lookup in MainScene.
    /// </summary>
    private static readonly Dictionary<string, string> Scenes = new()
    {
        ["HistoricSite"] = SceneConstants.HistoricSite,
        ["OathHall"] = SceneConstants.OathHall,
        ["Island"] = SceneConstants.Island,
        ["Gallery"] = SceneConstants.HilltopGallery,
    };

    public static void MainScene(SceneKit kit, Transform gates, (string Key, string Name)[] targets)
    {
        foreach (var (key, name) in targets)
        {
            // For the key OathHall the path is Gate_OathHall/InteractionPoint, which must already
            // exist beneath gates.
            var marker = gates.Find($"Gate_{key}/InteractionPoint")!;
            var point = InteractionKit.Point(kit, "Portal", marker, System.Numerics.Vector3.Zero, "前往" + name, size: 3f);
            point.SceneObject.AddComponent<InteractChangeScene>().sceneName = Scenes[key];
        }
    }

    /// <summary>Back to the main scene, at the return spawn beside this scene's gate.</summary>
    public static void Return(SceneKit kit, SceneObject marker, int gateIndex)
    {
        var point = InteractionKit.Point(kit, "Portal", marker.Transform, System.Numerics.Vector3.Zero, "返回纪念园", size: 3f);
        var change = point.SceneObject.AddComponent<InteractChangeScene>();
        change.sceneName = SceneConstants.MainScene;
        change.spawnIndex = gateIndex;
    }
}
