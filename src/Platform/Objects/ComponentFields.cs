using System.Collections.Concurrent;
using System.Reflection;

namespace TeloVarin.Platform.Objects;

/// <summary>
/// The fields that make up a component's state: instance fields declared by the component's own types
/// (not by the platform's base classes), writable, not delegates, not marked <see cref="NotCopiedAttribute"/>.
/// Cached per type. Template copies copy these, and scene loaders may set them.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.FullName} is not a component type.", nameof(componentType));
        return Cache.GetOrAdd(componentType, Discover);
    }

    /// <summary>The field of that name, or null when the type has no such state field.</summary>
    public static FieldInfo? Find(Type componentType, string name)
    {
        foreach (var field in Of(componentType))
            if (field.Name == name)
                return field;
        return null;
    }

    private static FieldInfo[] Discover(Type type)
    {
        var fields = new List<FieldInfo>();
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            chain.Push(t);
        // Base types first, so fields come out in declaration order from the top.
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType) ||
                    field.IsDefined(typeof(NotCopiedAttribute), false))
                    continue;
                fields.Add(field);
            }
        }

        return fields.ToArray();
    }
}
