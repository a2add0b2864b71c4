using System.Reflection;

namespace TeloVarin.Platform.Content;

/// <summary>A public field or settable property that a content scene may set, found once per type.</summary>
public sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private ContentMember(string name, Type valueType, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        ValueType = valueType;
        _field = field;
        _property = property;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }

    /// <summary>
    /// Public instance fields (not read-only) and properties with a public setter, declared on
    /// <paramref name="type"/> or its bases below <paramref name="stopAt"/>; static and hidden members never.
    /// </summary>
    internal static Dictionary<string, ContentMember> Discover(Type type, Type? stopAt)
    {
        var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(flags))
            {
                if (!field.IsInitOnly && !field.IsLiteral && !IsIgnored(field))
                    members.TryAdd(field.Name, new ContentMember(field.Name, field.FieldType, field, null));
            }

            foreach (var property in t.GetProperties(flags))
            {
                if (property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true } && !IsIgnored(property))
                    members.TryAdd(property.Name, new ContentMember(property.Name, property.PropertyType, null, property));
            }
        }

        return members;
    }

    private static bool IsIgnored(MemberInfo member) => member.IsDefined(typeof(ContentIgnoreAttribute), inherit: true);
}
