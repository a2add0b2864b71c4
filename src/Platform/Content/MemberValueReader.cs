/*
 * Checks one JSON value from a scene against the C# type of the member it is meant for, and
 * returns a plan for that value or throws a ContentException naming the place. Read picks the
 * branch by type and calls itself for list elements and record members, so nesting in the JSON
 * becomes nesting of PlannedValue objects. Plain values and assets end up as constants, while
 * references to objects and components are looked up in the scene index and kept as indexes. The
 * shared context carries the current place for error messages, so reads through one instance must
 * not overlap.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Turns one member's JSON into a checked value of the member's declared type. The type always comes
/// from the code, never from the content, so a scene cannot make anything the member cannot hold.
/// </summary>
internal sealed class MemberValueReader(ContentTypeRegistry registry, ContentReadContext context, SceneIndex index)
{
    /// <summary>
    /// Tests run from the most specific type to the most general, and the first match wins. A type
    /// added to Supports needs a branch here as well.
    /// </summary>
    public PlannedValue Read(JsonElement json, Type type, string place)
    {
        // Custom readers and the context's asset methods build their errors from this place, so it
        // has to be set before either runs.
        context.Place = place;
        // A registered reader comes before the null check and the built-in types, so it replaces
        // the built-in handling of its exact type and also receives a JSON null itself.
        var custom = registry.FindValueReader(type);
        if (custom is not null)
            return new ConstantValue(RunCustom(custom, json, place));

        // Support is tested on the type inside a nullable, and before null is accepted, so a
        // member of an unsupported type fails even when the scene gives it null.
        var underlying = Nullable.GetUnderlyingType(type);
        if (!Supports(underlying ?? type))
            throw Fail(place, $"has the type {type.Name}, which content scenes cannot set");
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable value types: an int? member accepts it, an
            // int member is refused.
            if (type.IsValueType && underlying is null)
                throw Fail(place, $"cannot be null (it is a {type.Name})");
            return ConstantValue.Null;
        }

        type = underlying ?? type;
        if (type == typeof(string))
            return new ConstantValue(json.ValueKind == JsonValueKind.String ? json.GetString() : throw Fail(place, "expects a text"));
        if (type == typeof(bool))
            return new ConstantValue(json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : throw Fail(place, "expects true or false"));
        if (type.IsEnum)
            return new ConstantValue(ReadEnum(json, type, place));
        if (IsInteger(type))
            return new ConstantValue(ReadInteger(json, type, place));
        if (type == typeof(float))
            return new ConstantValue(ReadFloat(json, place));
        if (type == typeof(double))
            return new ConstantValue(json.ValueKind == JsonValueKind.Number ? json.GetDouble() : throw Fail(place, "expects a number"));
        if (type == typeof(Vector2))
        {
            var v = ReadNumbers(json, 2, place);
            return new ConstantValue(new Vector2(v[0], v[1]));
        }

        if (type == typeof(Vector3))
        {
            var v = ReadNumbers(json, 3, place);
            return new ConstantValue(new Vector3(v[0], v[1], v[2]));
        }

        if (type == typeof(Vector4))
        {
            var v = ReadNumbers(json, 4, place);
            return new ConstantValue(new Vector4(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Quaternion))
            return new ConstantValue(ReadRotation(json, place));
        if (type == typeof(Color))
            return new ConstantValue(ReadColor(json, place));
        // Must stay ahead of the Component branch, which would also match Transform. A Transform
        // is referred to by its object's id, and the flag records that the transform is wanted.
        if (type == typeof(SceneObject) || type == typeof(Transform))
            return new ObjectReference(ReadObjectReference(json, place), type == typeof(Transform));
        // An interface member is always read as a component reference, so even an interface such
        // as IList<int> takes {"component": id} and not a JSON list.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return new ComponentReference(ReadComponentReference(json, type, place));
        if (type == typeof(ContentAsset))
            return new ConstantValue(context.GetAsset(ReadAssetPath(json, place)));
        // Precedes the array and list branches, so an asset reader registered for an array type
        // wins over reading a JSON list.
        if (registry.FindAssetReader(type) is not null)
            return new ConstantValue(context.ReadAsset(ReadAssetPath(json, place), type));
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadCollection(json, type.GetElementType()!, isArray: true, place);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadCollection(json, type.GetGenericArguments()[0], isArray: false, place);
        return ReadRecord(json, type, registry.FindRecord(type)!, place);
    }

    /// <summary>
    /// Recurses into element types, so a list of an unsupported type is refused up front, even when
    /// the JSON list is empty.
    /// </summary>
    private bool Supports(Type type) =>
        type == typeof(string) || type == typeof(bool) || type.IsEnum || IsInteger(type) || type == typeof(float) || type == typeof(double)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)
        || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface
        || type == typeof(ContentAsset) || registry.FindAssetReader(type) is not null || registry.FindValueReader(type) is not null
        || (type.IsArray && type.GetArrayRank() == 1 && Supports(type.GetElementType()!))
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && Supports(type.GetGenericArguments()[0]))
        || registry.FindRecord(type) is not null;

    /// <summary>
    /// Sets the place again because reading nested values may have moved it. The exception is
    /// returned, not thrown, so callers can use it in throw expressions.
    /// </summary>
    public ContentException Fail(string place, string message)
    {
        context.Place = place;
        return context.Error(message);
    }

    /// <summary>
    /// JsonElement getters throw InvalidOperationException for a wrong kind and FormatException for
    /// a number that does not fit, so these become content errors with a place. A ContentException
    /// passes unchanged and keeps its own message; exception types not listed here escape.
    /// </summary>
    private object? RunCustom(Func<JsonElement, ContentReadContext, object?> reader, JsonElement json, string place)
    {
        try
        {
            return reader(json, context);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw Fail(place, exception.Message);
        }
    }

    /// <summary>
    /// Elements stay planned values instead of going into a real array, since an element may be a
    /// reference or a record. The third element of "points" is reported as "points[2]".
    /// </summary>
    private PlannedValue ReadCollection(JsonElement json, Type elementType, bool isArray, string place)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw Fail(place, "expects a list");
        var items = new PlannedValue[json.GetArrayLength()];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            items[i] = Read(item, elementType, $"{place}[{i}]");
            i++;
        }

        return new CollectionValue(elementType, isArray, items);
    }

    /// <summary>
    /// Members absent from the JSON get no assignment, and an unknown name is an error. A name
    /// repeated in the JSON adds a second assignment after the first.
    /// </summary>
    private PlannedValue ReadRecord(JsonElement json, Type type, IReadOnlyDictionary<string, ContentMember> members, string place)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Fail(place, $"expects an object of {type.Name}");
        var assignments = new List<MemberAssignment>();
        foreach (var property in json.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var member))
                throw Fail(place, $"{type.Name} has no member \"{property.Name}\" that content may set");
            assignments.Add(new MemberAssignment(member, Read(property.Value, member.ValueType, $"{place}.{property.Name}")));
        }

        return new RecordValue(type, assignments.ToArray());
    }

    private int ReadObjectReference(JsonElement json, string place)
    {
        var id = ReadReferenceId(json, "object", place);
        return index.ObjectIndex(id) ?? throw Fail(place, $"refers to object {id}, which the scene does not hold");
    }

    /// <summary>
    /// The member's declared type must be assignable from the component's registered type, so a
    /// base class or an interface can be the target.
    /// </summary>
    private int ReadComponentReference(JsonElement json, Type type, string place)
    {
        var id = ReadReferenceId(json, "component", place);
        var (componentIndex, componentType) = index.Component(id) ?? throw Fail(place, $"refers to component {id}, which the scene does not hold");
        if (!type.IsAssignableFrom(componentType.Type))
            throw Fail(place, $"refers to component {id}, a {componentType.Name}, where a {type.Name} is needed");
        return componentIndex;
    }

    /// <summary>
    /// The object must hold exactly one property: {"object": 3} gives 3, while an extra property, a
    /// repeated one or an id of 3.5 is refused.
    /// </summary>
    private int ReadReferenceId(JsonElement json, string kind, string place)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty(kind, out var id) && CountProperties(json) == 1
            && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var value))
            return value;
        throw Fail(place, $"expects a reference {{\"{kind}\": id}}");
    }

    private string ReadAssetPath(JsonElement json, string place)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var path) && CountProperties(json) == 1
            && path.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(path.GetString()))
            return path.GetString()!;
        throw Fail(place, "expects an asset {\"asset\": \"path in the package\"}");
    }

    /// <summary>
    /// Repeated names are counted separately, so {"asset": "a", "asset": "b"} counts as 2 and is
    /// refused by the callers.
    /// </summary>
    private static int CountProperties(JsonElement json)
    {
        var count = 0;
        foreach (var _ in json.EnumerateObject())
            count++;
        return count;
    }

    private object ReadEnum(JsonElement json, Type type, string place)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var name = json.GetString()!;
            // Names match by exact case. Checking the list first matters because Enum.Parse alone
            // would also take numeric text such as "3" and comma-separated names.
            if (Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
                return Enum.Parse(type, name);
        }
        else if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
        {
            // ToObject accepts undefined numbers, so IsDefined must follow. A combination of flags
            // passes only if it has a defined value of its own.
            var value = Enum.ToObject(type, number);
            if (Enum.IsDefined(type, value))
                return value;
        }

        throw Fail(place, $"expects one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    private object ReadInteger(JsonElement json, Type type, string place)
    {
        // Decimal holds the full long and ulong ranges exactly, which double does not. The
        // truncation test lets 3.0 through and stops 2.5, which ChangeType would otherwise round.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out var number) && decimal.Truncate(number) == number)
        {
            // An overflow, such as 300 for a byte, is swallowed here so that it reaches the same
            // error as other bad input.
            try
            {
                return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
            }
        }

        throw Fail(place, $"expects a whole number that fits {type.Name}");
    }

    private float ReadFloat(JsonElement json, string place)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            // A number too large for float, such as 1e39, becomes infinity in the cast and is
            // refused by the finite check.
            var value = (float)json.GetDouble();
            if (float.IsFinite(value))
                return value;
        }

        throw Fail(place, "expects a number");
    }

    /// <summary>
    /// The count must match exactly, with no padding or cutting. A bad element is reported with its
    /// own index, for example "position[1]".
    /// </summary>
    private float[] ReadNumbers(JsonElement json, int count, string place)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw Fail(place, $"expects a list of {count} numbers");
        var values = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            values[i] = ReadFloat(item, $"{place}[{i}]");
            i++;
        }

        context.Place = place;
        return values;
    }

    /// <summary>
    /// Input in x, y, z, w order need not have unit length: [0, 0, 0, 2] becomes (0, 0, 0, 1).
    /// Lengths up to 1e-6 are refused, as they give no usable direction to normalize.
    /// </summary>
    private Quaternion ReadRotation(JsonElement json, string place)
    {
        var v = ReadNumbers(json, 4, place);
        var rotation = new Quaternion(v[0], v[1], v[2], v[3]);
        var length = rotation.Length();
        return length > 1e-6f ? Quaternion.Normalize(rotation) : throw Fail(place, "is not a rotation (a quaternion of length 0)");
    }

    /// <summary>
    /// Three numbers get alpha 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1). The numbers must be
    /// finite, but their range is not checked here.
    /// </summary>
    private Color ReadColor(JsonElement json, string place)
    {
        if (json.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(json.GetString(), out var parsed) ? parsed : throw Fail(place, "expects a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            var v = ReadNumbers(json, json.GetArrayLength(), place);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        throw Fail(place, "expects a colour: [r, g, b], [r, g, b, a] or \"#RRGGBB\"");
    }
}
