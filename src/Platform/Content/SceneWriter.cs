/*
 * Write gathers the objects under the roots, numbers them and their components, and only then
 * writes them, so a reference can name something that comes later in the text. WriteObject and
 * WriteComponent build the JSON nodes, and Value converts member values, calling itself for list
 * items and record members. What is left out must match what loading supplies for a missing key.
 * The id tables are filled by Write and not cleared, so an instance serves one Write call.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Content;

/// <summary>
/// One scene's objects as a scene description. Objects are listed parents first, in hierarchy order;
/// a member is written only when it differs from a fresh component's value, so the text holds what
/// the scene sets and nothing the loader would do anyway.
/// </summary>
internal sealed class SceneWriter(ContentWriter writer, ContentTypeRegistry registry)
{
    /// <summary>
    /// Keys compare by reference, so ids follow the instance even where a type defines its own
    /// equality.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, int> _componentIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A type may be registered under several names; the first in ordinal order is used, so the
    /// choice does not depend on registration order. The names "Crate" and "Box" for one type give
    /// "Box".
    /// </summary>
    private readonly Dictionary<Type, string> _typeNames = registry.ComponentTypes
        .GroupBy(t => t.Type).ToDictionary(g => g.Key, g => g.OrderBy(t => t.Name, StringComparer.Ordinal).First().Name);

    /// <summary>
    /// No root may lie beneath another: its objects would be collected twice, and adding the second
    /// id would throw.
    /// </summary>
    public byte[] Write(IReadOnlyList<SceneObject> roots)
    {
        var ordered = new List<SceneObject>();
        foreach (var root in roots)
            Collect(root, ordered);
        foreach (var obj in ordered)
        {
            // Ids start at 1 because the planner refuses 0 and below. Objects and components are
            // counted separately, so both can have an id 1.
            _objectIds.Add(obj, _objectIds.Count + 1);
            foreach (var component in Components(obj))
                _componentIds.Add(component, _componentIds.Count + 1);
        }

        var objects = new JsonArray();
        foreach (var obj in ordered)
            objects.Add(WriteObject(obj, roots));
        var scene = new JsonObject
        {
            ["format"] = SceneRecord.FormatName,
            ["version"] = SceneRecord.CurrentVersion,
            ["objects"] = objects,
        };
        return JsonSerializer.SerializeToUtf8Bytes(scene, ContentWriter.Json);
    }

    /// <summary>
    /// Goes depth first with each object ahead of its children, because the planner accepts a
    /// parent only if it is listed earlier.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> ordered)
    {
        ordered.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, ordered);
    }

    /// <summary>
    /// The transform is left out because WriteObject stores it as position, rotation and scale.
    /// Numbering and writing both go through here, so each written component has an id.
    /// </summary>
    private static IEnumerable<Component> Components(SceneObject obj) =>
        obj.GetComponents<Component>().Where(c => c is not Transform);

    private JsonObject WriteObject(SceneObject obj, IReadOnlyList<SceneObject> roots)
    {
        var t = obj.Transform;
        var record = new JsonObject { ["id"] = _objectIds[obj], ["name"] = obj.Name };
        // A root may have a parent in the live hierarchy; the root is written without it, since
        // only collected objects have an id.
        if (!roots.Contains(obj) && t.Parent is { } parent)
            record["parent"] = _objectIds[parent.SceneObject];
        if (obj.Tag != SceneObject.DefaultTag)
            record["tag"] = obj.Tag;
        // This key and those below are omitted at the value loading assumes: layer 0, active, zero
        // position, identity rotation, scale one.
        if (obj.Layer != 0)
            record["layer"] = obj.Layer;
        if (!obj.ActiveSelf)
            record["active"] = false;
        if (t.LocalPosition != Vector3.Zero)
            record["position"] = Numbers(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (t.LocalRotation != Quaternion.Identity)
            record["rotation"] = Numbers(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        if (t.LocalScale != Vector3.One)
            record["scale"] = Numbers(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);

        var components = new JsonArray();
        foreach (var component in Components(obj))
            components.Add(WriteComponent(obj, component));
        if (components.Count > 0)
            record["components"] = components;
        return record;
    }

    private JsonObject WriteComponent(SceneObject obj, Component component)
    {
        var type = component.GetType();
        var place = $"\"{obj.Name}\" ({type.Name})";
        // The lookup is by exact type, so a class derived from a registered one is refused unless
        // it is registered itself.
        if (!_typeNames.TryGetValue(type, out var name) || !registry.TryGetComponentType(name, out var registered))
            throw new ContentException($"{writer.Name}: {place}: {type.Name} is not a type content scenes may create");

        var record = new JsonObject { ["id"] = _componentIds[component], ["type"] = name };
        if (component is Behaviour { Enabled: false })
            record["enabled"] = false;
        var defaults = DefaultOf(type);
        var fields = new JsonObject();
        foreach (var (memberName, member) in registered.Members.OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            var value = Value(member.GetValue(component), member.ValueType, $"{place}.{memberName}");
            // Values are compared in their JSON form, so two separate lists with equal items count
            // as equal. A null that replaces a non-null default is written as null, because an
            // omitted field would bring the default back.
            if (defaults is not null && JsonNode.DeepEquals(value, Value(member.GetValue(defaults), member.ValueType, $"{place}.{memberName}")))
                continue;
            fields[memberName] = value;
        }

        if (fields.Count > 0)
            record["fields"] = fields;
        return record;
    }

    /// <summary>
    /// Null means no instance could be made, for instance for want of a parameterless constructor;
    /// callers then write the members without comparing.
    /// </summary>
    private static object? DefaultOf(Type type)
    {
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private JsonNode? Value(object? value, Type declared, string place)
    {
        if (value is null)
            return null;
        var type = Nullable.GetUnderlyingType(declared) ?? declared;
        // Registered writers are asked first and so take precedence over the built-in forms below.
        if (writer.FindValueWriter(type) is { } custom)
            return custom(value);
        switch (value)
        {
            case string text:
                return text;
            case bool flag:
                return flag;
            case Enum e:
                return e.ToString();
            case float f:
                return f;
            case double d:
                return d;
            // Decimal holds the full range of long and ulong exactly, so large integers keep their
            // digits.
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                return JsonValue.Create(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
            case Vector2 v:
                return Numbers(v.X, v.Y);
            case Vector3 v:
                return Numbers(v.X, v.Y, v.Z);
            case Vector4 v:
                return Numbers(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return Numbers(q.X, q.Y, q.Z, q.W);
            case Color c:
                return c.A == 1f ? Numbers(c.R, c.G, c.B) : Numbers(c.R, c.G, c.B, c.A);
            // This must precede the Component case: a transform is a component but has no
            // component id, so it is written as its object.
            case Transform t:
                return ObjectReference(t.SceneObject, place);
            case SceneObject o:
                return ObjectReference(o, place);
            case Component c:
                return _componentIds.TryGetValue(c, out var cid)
                    ? new JsonObject { ["component"] = cid }
                    : throw new ContentException($"{writer.Name}: {place}: refers to a component outside the scene");
            case ContentAsset asset:
                return new JsonObject { ["asset"] = asset.Path };
        }

        if (writer.AssetPath(value) is { } path)
            return new JsonObject { ["asset"] = path };
        if (value is Texture or Audio.AudioClip)
            throw new ContentException($"{writer.Name}: {place}: the {type.Name} was not added to the package");
        // Null items are written as null, so the others keep their positions.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var list = new JsonArray();
            var i = 0;
            foreach (var item in (System.Collections.IEnumerable)value)
                list.Add(Value(item, element, $"{place}[{i++}]"));
            return list;
        }

        // A record whose members all have default values becomes {}, which stays distinct from
        // null.
        if (registry.FindRecord(type) is { } members)
        {
            var defaults = DefaultOf(type);
            var record = new JsonObject();
            foreach (var (name, member) in members.OrderBy(m => m.Key, StringComparer.Ordinal))
            {
                var written = Value(member.GetValue(value), member.ValueType, $"{place}.{name}");
                if (defaults is null || !JsonNode.DeepEquals(written, Value(member.GetValue(defaults), member.ValueType, $"{place}.{name}")))
                    record[name] = written;
            }

            return record;
        }

        throw new ContentException($"{writer.Name}: {place}: a {type.Name} cannot be written into a scene");
    }

    private JsonObject ObjectReference(SceneObject obj, string place) =>
        _objectIds.TryGetValue(obj, out var id)
            ? new JsonObject { ["object"] = id }
            : throw new ContentException($"{writer.Name}: {place}: refers to \"{obj.Name}\", which is not in the scene");

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
}
