/*
 * Reads a scene's JSON and plans it in two passes. The first walks the objects in order, gives
 * each object and component its index in the plan, and enters their ids in a SceneIndex. The
 * second reads the component fields, so a field may point at an object or component that is listed
 * later. Parents are resolved in the first pass and can only point backwards. The first problem
 * found ends planning with an exception, so there is no partial plan.
 */
using System.Numerics;
using System.Text.Json;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Checks a whole scene description against the registry and turns it into a plan. Everything that
/// can be wrong with the content is found here, before a single object exists.
/// </summary>
internal static class ScenePlanner
{
    private static readonly JsonSerializerOptions Options = new(JsonRecords.Options);

    public static ScenePlan Plan(ContentPackage package, string scenePath, ContentTypeRegistry registry, Action<float>? progress = null)
    {
        if (!package.ScenePaths.Contains(scenePath))
            throw new ContentException($"{package.Source}: the package lists no scene \"{scenePath}\"");
        var record = Parse(package, scenePath);
        var objects = record.objects ?? [];
        var context = new ContentReadContext(package, registry, scenePath, new Dictionary<(string, Type), object>());
        var index = new SceneIndex();
        var reader = new MemberValueReader(registry, context, index);

        var objectPlans = new ObjectPlan[objects.Count];
        // A component's position in this flat list is its index in the plan, and the same index is
        // stored under its id.
        var componentRecords = new List<(int Object, ComponentRecord Record, ContentComponentType Type, string Place)>();
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i] ?? throw reader.Fail($"objects[{i}]", "is null");
            var place = $"objects[{i}] \"{obj.name}\"";
            // An omitted id stays 0 and is refused here; AddObject returns false when the id is
            // taken.
            if (obj.id <= 0 || !index.AddObject(obj.id, i))
                throw reader.Fail(place, obj.id <= 0 ? "needs an id above 0" : $"repeats the object id {obj.id}");
            objectPlans[i] = PlanObject(obj, i, index, reader, place);

            var components = obj.components ?? [];
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c] ?? throw reader.Fail($"{place}.components[{c}]", "is null");
                var componentPlace = $"{place}.components[{c}] ({component.type})";
                if (!registry.TryGetComponentType(component.type, out var type))
                    throw reader.Fail(componentPlace, $"the component type \"{component.type}\" is not one content scenes may create");
                // Building applies the flag to a Behaviour only, so on another type it would be
                // lost without a word.
                if (!component.enabled && !typeof(Behaviour).IsAssignableFrom(type.Type))
                    throw reader.Fail(componentPlace, $"a {type.Name} cannot be disabled");
                // The id is optional, and a component without one is not entered in the index.
                // Count is the index this component gets from the Add below, so the two must stay
                // in this order.
                if (component.id is { } id && (id <= 0 || !index.AddComponent(id, componentRecords.Count, type)))
                    throw reader.Fail(componentPlace, id <= 0 ? "needs an id above 0" : $"repeats the component id {id}");
                componentRecords.Add((i, component, type, componentPlace));
            }
        }

        var componentPlans = new ComponentPlan[componentRecords.Count];
        for (var c = 0; c < componentRecords.Count; c++)
        {
            var (objectIndex, component, type, place) = componentRecords[c];
            var assignments = new List<MemberAssignment>();
            foreach (var (name, value) in component.fields ?? [])
            {
                if (!type.Members.TryGetValue(name, out var member))
                    throw reader.Fail(place, $"{type.Name} has no member \"{name}\" that content may set");
                assignments.Add(new MemberAssignment(member, reader.Read(value, member.ValueType, $"{place}.{name}")));
            }

            componentPlans[c] = new ComponentPlan(objectIndex, type, component.enabled, assignments.ToArray(), place);
            // Progress covers this pass only: four components report 0.25, 0.5, 0.75 and 1, and a
            // scene without components reports nothing.
            progress?.Invoke((c + 1f) / componentRecords.Count);
        }

        return new ScenePlan(SceneName(scenePath), scenePath, objectPlans, componentPlans);
    }

    /// <summary>A content scene is named after its file: "scenes/主场景.json" is the scene "主场景".</summary>
    public static string SceneName(string scenePath) => Path.GetFileNameWithoutExtension(scenePath);

    /// <summary>
    /// Broken JSON, and keys the records do not know, surface as a JsonException and are rethrown
    /// with the package and scene named.
    /// </summary>
    private static SceneRecord Parse(ContentPackage package, string scenePath)
    {
        SceneRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<SceneRecord>(package.GetAsset(scenePath).Bytes.Span, Options);
        }
        catch (JsonException exception)
        {
            throw new ContentException($"{package.Source}: {scenePath}: not a valid scene description ({exception.Message})", exception);
        }

        // The JSON literal null gives a null record. The format is tested before the version, so a
        // document of another kind is not reported as an unsupported version.
        if (record is null || record.format != SceneRecord.FormatName)
            throw new ContentException($"{package.Source}: {scenePath}: not a scene description: it does not say \"format\": \"{SceneRecord.FormatName}\"");
        if (record.version != SceneRecord.CurrentVersion)
            throw new ContentException($"{package.Source}: {scenePath}: scene version {record.version} is not supported (this client reads version {SceneRecord.CurrentVersion})");
        return record;
    }

    private static ObjectPlan PlanObject(ObjectRecord obj, int position, SceneIndex index, MemberValueReader reader, string place)
    {
        var parent = -1;
        if (obj.parent is { } parentId)
        {
            // The index holds the objects up to and including this one, so a later parent is not
            // found and becomes -1. An object naming itself is found at its own position: at index
            // 3, parent is 3, and the >= test rejects it.
            parent = index.ObjectIndex(parentId) ?? -1;
            if (parent < 0 || parent >= position)
                throw reader.Fail($"{place}.parent", $"refers to object {parentId}, which is not an object listed before this one");
        }

        if (obj.layer is < 0 or > 31)
            throw reader.Fail($"{place}.layer", "must be between 0 and 31");
        // An omitted name stays empty and passes; an explicit null is refused.
        if (obj.name is null)
            throw reader.Fail(place, "needs a name");

        return new ObjectPlan(
            obj.name,
            parent,
            obj.active,
            obj.tag,
            obj.layer,
            Vector(obj.position, Vector3.Zero, reader, $"{place}.position"),
            Rotation(obj.rotation, reader, $"{place}.rotation"),
            Vector(obj.scale, Vector3.One, reader, $"{place}.scale"));
    }

    /// <summary>
    /// An omitted list means the fallback: zero for a position, one for a scale.
    /// </summary>
    private static Vector3 Vector(float[]? values, Vector3 fallback, MemberValueReader reader, string place)
    {
        if (values is null)
            return fallback;
        if (values.Length != 3 || !values.All(float.IsFinite))
            throw reader.Fail(place, "expects a list of 3 numbers");
        return new Vector3(values[0], values[1], values[2]);
    }

    private static Quaternion Rotation(float[]? values, MemberValueReader reader, string place)
    {
        if (values is null)
            return Quaternion.Identity;
        if (values.Length != 4 || !values.All(float.IsFinite))
            throw reader.Fail(place, "expects a quaternion [x, y, z, w]");
        var rotation = new Quaternion(values[0], values[1], values[2], values[3]);
        // A usable quaternion is scaled to length 1, so [0, 0, 0, 2] becomes the identity. Near
        // length 0 there is no direction to keep, and normalizing would divide by almost nothing.
        return rotation.Length() > 1e-6f ? Quaternion.Normalize(rotation) : throw reader.Fail(place, "is not a rotation (a quaternion of length 0)");
    }
}
