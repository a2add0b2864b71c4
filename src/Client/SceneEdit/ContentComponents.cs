using TeloVarin.Platform.Content;
using TeloVarin.Platform.Imaging;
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
        return registry.AddPlatformTypes().AddPictureReader()
            .Register<SpawnPoint>()
            .Register<SceneMap>()
            .Register<SceneSky>()
            .Register<SplinePath>()
            .Register<TrainController>()
            .Register<LinkedCart>()
            .Register<PlayerStopTrain>()
            .Register<SpawnNewPrefab>();
    }
}
