/*
 * Creates the crowd simulator when the configured count is above zero and returns null otherwise;
 * the object stays inactive until the count is set, so the simulator never becomes active without
 * it.
 */
using TeloVarin.Client.Network;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The crowd load aid, only when the settings ask for one.</summary>
public static class CrowdBuilder
{
    public static CrowdSimulator? Build(ClientContext context, MainSceneRoot root)
    {
        if (context.Crowd <= 0)
            return null;
        var obj = new SceneObject(nameof(CrowdSimulator), root.Scene);
        obj.SetActive(false);
        var crowd = obj.AddComponent<CrowdSimulator>();
        crowd.count = context.Crowd;
        obj.SetActive(true);
        return crowd;
    }
}
