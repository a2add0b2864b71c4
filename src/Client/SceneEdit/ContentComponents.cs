/*
 * Extends a content type registry in one chained call: platform types, picture reader and models
 * first, then the client's own behaviours by type argument. The result of the last call in the
 * chain is returned, and that is the registry callers should go on with.
 */
using TeloVarin.Client.Interact;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Models;
using TeloVarin.Platform.Paths;
using TeloVarin.Client.Train;

namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// What a downloaded content scene may hold: the platform's geometry, the client's scene parts, and
/// pictures of its package decoded into textures.
/// </summary>
public static class ContentComponents
{
    public static ContentTypeRegistry Register(ContentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // A behaviour that content scenes are to carry needs its own entry in this chain, and so
        // do the behaviours it works with. DoorSwing, for example, looks up InteractAnimatorBool
        // and PlayerTriggerEnter_AnimatorBool on its object, and all three are listed separately.
        return registry.AddPlatformTypes().AddPictureReader().AddModels()
            .Register<SpawnPoint>()
            .Register<Metting.MettingScreenRig>()
            .Register<Metting.MettingLiveScreen>()
            .Register<SceneMap>()
            .Register<SceneSky>()
            .Register<SplinePath>()
            .Register<TrainController>()
            .Register<LinkedCart>()
            .Register<PlayerStopTrain>()
            .Register<SpawnNewPrefab>()
            .Register<InteractObject>()
            .Register<InteractActiveObject>()
            .Register<InteractAnimatorBool>()
            .Register<InteractChair>()
            .Register<InteractChangeScene>()
            .Register<InteractDisplayObject>()
            .Register<InteractLightSwitch>()
            .Register<InteractShowDialogue>()
            .Register<InteractStartScreenshot>()
            .Register<InteractOpenDateCalculator>()
            .Register<InteractTest>()
            .Register<PlayerTriggerEnter_AnimatorBool>()
            .Register<PlayerTrigger_ActiveGameObj>()
            .Register<PlayerTrigger_MapArea>()
            .Register<DoorSwing>()
            .Register<TestNotice>();
    }
}
