using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Content;

/// <summary>The objects and components of a scene being built, by their index in its plan.</summary>
internal interface ISceneBuild
{
    SceneObject GetObject(int index);

    Component GetComponent(int index);
}

/// <summary>A checked member value; references become objects only once everything exists.</summary>
internal abstract class PlannedValue
{
    public abstract object? Resolve(ISceneBuild build);
}

internal sealed class ConstantValue(object? value) : PlannedValue
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Resolve(ISceneBuild build) => Value;
}

internal sealed class ObjectReference(int index, bool asTransform) : PlannedValue
{
    public override object Resolve(ISceneBuild build)
    {
        var obj = build.GetObject(index);
        return asTransform ? obj.Transform : obj;
    }
}

internal sealed class ComponentReference(int index) : PlannedValue
{
    public override object Resolve(ISceneBuild build) => build.GetComponent(index);
}

internal sealed class CollectionValue(Type elementType, bool isArray, PlannedValue[] items) : PlannedValue
{
    public override object Resolve(ISceneBuild build)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
            array.SetValue(items[i].Resolve(build), i);
        if (isArray)
            return array;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var item in array)
            list.Add(item);
        return list;
    }
}

internal sealed class RecordValue(Type type, MemberAssignment[] members) : PlannedValue
{
    public override object Resolve(ISceneBuild build)
    {
        // A struct is filled while boxed, so every member lands in the same copy.
        var record = Activator.CreateInstance(type)!;
        foreach (var (member, value) in members)
            member.SetValue(record, value.Resolve(build));
        return record;
    }
}
