/*
 * Finds by reflection which of Update, LateUpdate and FixedUpdate a behaviour type overrides, and
 * caches the answer per type as flags, which SceneObject stores on each behaviour as it is
 * attached.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace TeloVarin.Platform.Objects;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the frame loop calls only those.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> Cache = new();

    public static FrameCallbacks For(Type type) => Cache.GetOrAdd(type, Discover);

    private static FrameCallbacks Discover(Type type)
    {
        var result = FrameCallbacks.None;
        if (Overrides(type, "Update"))
            result |= FrameCallbacks.Update;
        if (Overrides(type, "LateUpdate"))
            result |= FrameCallbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate"))
            result |= FrameCallbacks.FixedUpdate;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The slot must originate on Behaviour, so a method that merely hides the name does not
        // count, and an inherited default is ruled out by its declaring type. An override in an
        // intermediate class counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) &&
               method.DeclaringType != typeof(Behaviour);
    }
}
