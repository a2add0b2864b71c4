namespace TeloVarin.Platform.Content;

/// <summary>A component type content scenes may create, under its content name, with the members they may set.</summary>
public sealed class ContentComponentType
{
    internal ContentComponentType(string name, Type type, IReadOnlyDictionary<string, ContentMember> members)
    {
        Name = name;
        Type = type;
        Members = members;
    }

    public string Name { get; }

    public Type Type { get; }

    public IReadOnlyDictionary<string, ContentMember> Members { get; }
}
