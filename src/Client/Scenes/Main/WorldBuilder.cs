/*
 * Sets up the scene loader first and the manager of remote players second. Both managers are
 * assembled on inactive objects and switched on last, so they wake with their fields already
 * filled; a field assigned after the activation would come too late for that.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds scene loading and the other visitors into the main scene.</summary>
public static class WorldBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(root);
        BuildLoader(context, root);
        BuildRemotePlayers(root);
    }

    private static void BuildLoader(ClientContext context, MainSceneRoot root)
    {
        var loaderObject = new SceneObject("SceneLoadManager", root.Scene);
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<SceneLoadManager>();
        loader.context = context;
        var locations = new SceneObject("Locations", root.Scene);
        // Each name adds one picture and one location in the same pass, so equal indexes in the
        // two lists belong to the same scene.
        foreach (var name in SceneConstants.SceneNames)
        {
            loader.sceneTexs.Add(SceneCoverArt.For(name));
            var location = new SceneObject(name, locations.Transform);
            location.SetActive(false);
            loader.locations.Add(location);
        }

        loaderObject.SetActive(true);
    }

    private static void BuildRemotePlayers(MainSceneRoot root)
    {
        var managerObject = new SceneObject("NetworkPlayerManager", root.Scene);
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<NetworkPlayerManager>();
        manager.networkPlayerParent = new SceneObject("NetworkPlayers", root.Scene).Transform;
        // The template comes back inactive, so activating its parent below does not wake the
        // template itself.
        manager.networkPlayerPrefab = RemotePlayerTemplate.Create(managerObject.Transform);
        managerObject.SetActive(true);
    }
}
