using System.Numerics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Objects;

/// <summary>
/// What scene objects and components share: a name, destruction at the end of the frame, and the
/// statics that gameplay code calls from inside its behaviours (destroy, copy, keep, find).
/// </summary>
public abstract class EngineObject
{
    public abstract string Name { get; set; }

    /// <summary>True once the object is gone. Until the end of the frame a destroyed-to-be object still works.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the object is destroyed.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal abstract Engine OwnerEngine { get; }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    /// <summary>Destroys the object (a scene object with its children and components) at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed)
            return;
        if (target is Transform)
            throw new InvalidOperationException("A transform is destroyed with its scene object, not on its own.");
        target.OwnerEngine.Destruction.Schedule(target, delaySeconds);
    }

    /// <summary>Destroys the object now, calling its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
            return;
        if (target is Transform)
            throw new InvalidOperationException("A transform is destroyed with its scene object, not on its own.");
        target.OwnerEngine.Destruction.DestroyNow(target);
    }

    /// <summary>Moves the object's root into the scene that survives scene loads.</summary>
    public static void KeepAcrossLoads(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        obj.Transform.Root.SceneObject.MoveToScene(obj.OwnerEngine.Scenes.KeptScene);
    }

    /// <summary>A deep copy of the template's object tree; references inside the tree point into the copy.</summary>
    public static T Instantiate<T>(T template) where T : EngineObject =>
        TemplateCopier.Copy(template, null, false, null);

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        TemplateCopier.Copy(template, parent, worldPositionStays, null);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        TemplateCopier.Copy(template, parent, false, (position, rotation));

    /// <summary>The first component of the type in the loaded scenes (including kept objects).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        ObjectQueries.FindFirst<T>(Engine.Current, includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        ObjectQueries.FindAll(Engine.Current, includeInactive, results);
        return results.ToArray();
    }
}
