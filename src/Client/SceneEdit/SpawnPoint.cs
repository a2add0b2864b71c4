using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// Per-scene data the client reads after a load. Its own pose is the default spawn; all fields are
/// set by the scene and never written by code.
/// </summary>
public sealed class SpawnPoint : Behaviour
{
    /// <summary>The scene's map, handed on when the load finishes; none for scenes without a map.</summary>
    public SceneMap? map;

    /// <summary>Poses for return trips, chosen by the requested spawn index.</summary>
    public List<Transform> altSpawns = new();

    /// <summary>Meeting seats of a hall; seat 0 is the host's.</summary>
    public List<Transform> cms = new();

    /// <summary>Camera point of the group photo.</summary>
    public Transform? camPos;

    /// <summary>Stand points of the group photo.</summary>
    public List<Transform> picPos = new();

    /// <summary>An extra collider object, switched on only after a fallback load.</summary>
    public SceneObject? customCollider;
}
