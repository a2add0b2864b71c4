using System.Numerics;

namespace TeloVarin.Platform.Content;

/// <summary>A scene description that passed every check: what to create, in order, with resolved references.</summary>
internal sealed class ScenePlan(string name, string path, ObjectPlan[] objects, ComponentPlan[] components)
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    public ObjectPlan[] Objects { get; } = objects;

    public ComponentPlan[] Components { get; } = components;
}

/// <param name="Parent">Index of the parent in the plan (always earlier), or -1 for a root.</param>
internal sealed record ObjectPlan(string Name, int Parent, bool Active, string? Tag, int Layer, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <param name="Place">Where the component stands in its scene description, for messages.</param>
internal sealed record ComponentPlan(int Object, ContentComponentType Type, bool Enabled, MemberAssignment[] Assignments, string Place);

internal readonly record struct MemberAssignment(ContentMember Member, PlannedValue Value);
