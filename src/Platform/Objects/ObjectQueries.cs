/*
 * Walks the object trees of an engine's scenes, taking scenes in SearchOrder and each root depth
 * first, a parent before its children. Single-result searches stop at the first match; the
 * collecting ones append to a list the caller owns. A hidden, destroyed or (unless asked for)
 * inactive object ends the walk at that point, so its descendants are skipped with it. Path lookup
 * is the exception: it matches a root by name and leaves the descent to Transform.Find.
 */
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Platform.Objects;

/// <summary>Searches over every loaded scene of an engine, the kept objects last.</summary>
internal static class ObjectQueries
{
    public static SceneObject? FindByName(Engine engine, string name)
    {
        // A slash anywhere makes the name a path, so an object whose own name contains one is not
        // matched by that name here.
        if (name.Contains('/'))
            return FindByPath(engine, name);
        return FindObject(engine, name, static (o, n) => o.Name == n);
    }

    public static SceneObject? FindByTag(Engine engine, string tag) =>
        FindObject(engine, tag, static (o, t) => o.CompareTag(t));

    public static void FindAllByTag(Engine engine, string tag, List<SceneObject> results)
    {
        foreach (var scene in engine.Scenes.SearchOrder())
            foreach (var root in scene.RootObjects)
                CollectTagged(root, tag, results);
    }

    public static T? FindFirst<T>(Engine engine, bool includeInactive) where T : class
    {
        foreach (var scene in engine.Scenes.SearchOrder())
            foreach (var root in scene.RootObjects)
            {
                var found = FindComponent<T>(root, includeInactive);
                if (found is not null)
                    return found;
            }

        return null;
    }

    /// <summary>
    /// Appends to results without clearing it. With includeHidden false, a hidden object also keeps
    /// its children out.
    /// </summary>
    public static void FindAll<T>(Engine engine, bool includeInactive, List<T> results, bool includeHidden = false) where T : class
    {
        foreach (var scene in engine.Scenes.SearchOrder())
            foreach (var root in scene.RootObjects)
                CollectComponents(root, includeInactive, includeHidden, results);
    }

    private static SceneObject? FindByPath(Engine engine, string path)
    {
        // "/a/b/c" is trimmed to "a/b/c"; the slash at index 1 gives root name "a" and leaves
        // "b/c" for Transform.Find. Without a slash the root itself is the target.
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in engine.Scenes.SearchOrder())
            foreach (var root in scene.RootObjects)
            {
                if (root.Hidden || root.Name != rootName)
                    continue;
                var target = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                // Roots may share a name, so a missing or inactive target here moves on to the
                // next root instead of ending the search.
                if (target is not null && target.SceneObject.ActiveInHierarchy)
                    return target.SceneObject;
            }

        return null;
    }

    private static SceneObject? FindObject(Engine engine, string key, Func<SceneObject, string, bool> match)
    {
        foreach (var scene in engine.Scenes.SearchOrder())
            foreach (var root in scene.RootObjects)
            {
                var found = FindObject(root, key, match);
                if (found is not null)
                    return found;
            }

        return null;
    }

    private static SceneObject? FindObject(SceneObject obj, string key, Func<SceneObject, string, bool> match)
    {
        // Stopping at an inactive object loses nothing, because everything below it is inactive in
        // the hierarchy too.
        if (obj.Hidden || !obj.ActiveInHierarchy || obj.IsDestroyed)
            return null;
        if (match(obj, key))
            return obj;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindObject(t.GetChild(i).SceneObject, key, match);
            if (found is not null)
                return found;
        }

        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (obj.Hidden || !obj.ActiveInHierarchy || obj.IsDestroyed)
            return;
        if (obj.CompareTag(tag))
            results.Add(obj);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            CollectTagged(t.GetChild(i).SceneObject, tag, results);
    }

    private static T? FindComponent<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.Hidden || obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return null;
        // T may be an interface, hence the pattern match. A disabled behaviour counts as inactive
        // even on an active object; components that are not behaviours have no such test.
        foreach (var component in obj.ComponentList)
            if (component is T match && !component.IsDestroyed && (includeInactive || component is not Behaviour { Enabled: false }))
                return match;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindComponent<T>(t.GetChild(i).SceneObject, includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    private static void CollectComponents<T>(SceneObject obj, bool includeInactive, bool includeHidden, List<T> results) where T : class
    {
        // The same filter as FindComponent, except that includeHidden lets the walk enter hidden
        // objects.
        if ((obj.Hidden && !includeHidden) || obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return;
        foreach (var component in obj.ComponentList)
            if (component is T match && !component.IsDestroyed && (includeInactive || component is not Behaviour { Enabled: false }))
                results.Add(match);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            CollectComponents(t.GetChild(i).SceneObject, includeInactive, includeHidden, results);
    }
}
