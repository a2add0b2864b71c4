/*
 * Builds a copy of an object tree in two passes: CopyTree creates the objects and components and
 * records each source with its copy in one shared map, then CopyFields fills in component state
 * and redirects references through that map. The split matters because a field may refer to
 * something that comes later in the tree. Parent and pose are applied after the fields, still with
 * waking suspended, and the new subtree is refreshed last. A failure on the way destroys the
 * partial copy and rethrows.
 */
using System.Collections;
using System.Numerics;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Platform.Objects;

/// <summary>
/// Deep copies of object trees. Every object and component of the tree is copied with its state fields
/// (see <see cref="ComponentFields"/>); a reference to an object or component inside the tree points to
/// its copy, one outside stays as it is. Arrays and lists are copied (their elements remapped the same
/// way); other reference values are shared. The copy wakes only once it is complete.
/// </summary>
internal static class TemplateCopier
{
    public static T Copy<T>(T template, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new InvalidOperationException($"{template} is destroyed and cannot be copied.");
        var engine = template.OwnerEngine;
        // A component template stands for the whole object that carries it; the return line then
        // looks up that component's own copy.
        var rootTemplate = template as SceneObject ?? ((Component)(object)template).SceneObject;
        // Building in the parent's scene spares SetParent a later move of the whole subtree
        // between scenes.
        var scene = parent?.SceneObject.Scene ?? engine.Scenes.CreationScene;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Template, Component Copy)>();

        SceneObject? rootCopy = null;
        using (engine.SuspendWake())
        {
            try
            {
                rootCopy = CopyTree(rootTemplate, scene, null, map, pairs);
                foreach (var (source, copy) in pairs)
                    CopyFields(source, copy, map);
                // The parent comes before the pose because the pose is in world terms and is
                // converted to local values through whatever parent is set at that moment.
                if (parent is not null)
                    rootCopy.Transform.SetParent(parent, worldPositionStays);
                if (pose is { } p)
                    rootCopy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            }
            catch
            {
                // Nothing of the copy has woken, so it goes without callbacks.
                var partial = rootCopy ?? (map.TryGetValue(rootTemplate, out var made) ? (SceneObject)made : null);
                // An exception inside CopyTree leaves rootCopy null, so the root is taken from the
                // map instead; it is null if the failure came before the root was recorded.
                if (partial is not null)
                    engine.Destruction.DestroyNow(partial);
                throw;
            }
        }

        rootCopy.RefreshSubtree();
        return (T)map[template];
    }

    /// <summary>
    /// Works depth first, so a parent's copy exists before its children are attached to it.
    /// </summary>
    private static SceneObject CopyTree(SceneObject source, Scene scene, Transform? parentCopy,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, scene);
        copy.CopyStateFrom(source);
        if (parentCopy is not null)
        {
            // AdoptChild does not touch the scene's root list, so the new object must leave that
            // list here or it would be both a root and a child.
            scene.RemoveRoot(copy);
            parentCopy.AdoptChild(copy.Transform);
        }

        map[source] = copy;
        copy.Transform.CopyLocalFrom(source.Transform);
        // The transform is mapped by hand and stays out of pairs: the loop below skips it, since
        // its parent and child links are built by AdoptChild, not copied as fields.
        map[source.Transform] = copy.Transform;

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            var added = copy.AddComponent(component.GetType());
            if (component is Behaviour behaviour)
                ((Behaviour)added).Enabled = behaviour.Enabled;
            map[component] = added;
            pairs.Add((component, added));
        }

        var t = source.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            CopyTree(t.GetChild(i).SceneObject, scene, copy.Transform, map, pairs);
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in ComponentFields.Of(source.GetType()))
            field.SetValue(copy, CopyValue(field.GetValue(source), map));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // A miss in the map means the reference leads out of the tree, and it is kept
                // unchanged.
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                // Elements of a value type cannot themselves be objects of the tree, so one Clone
                // replaces the element by element remap.
                if (elementType.IsValueType)
                    return array.Clone();
                var result = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                    result.SetValue(Remap(array.GetValue(i), map), i);
                return result;
            }
            // Matches exactly List<T>; a class derived from it, or another collection, falls
            // through to default and is shared with the template.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    result.Add(Remap(item, map));
                return result;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Looks at the element itself and not inside it: an element that is an array or list is passed
    /// on as it is.
    /// </summary>
    private static object? Remap(object? item, Dictionary<EngineObject, EngineObject> map) =>
        item is EngineObject obj && map.TryGetValue(obj, out var copy) ? copy : item;
}
