using System.Text.Json;
using System.Text.Json.Serialization;

namespace TeloVarin.Platform.Content;

// The fields are filled by the JSON reader.
#pragma warning disable CS0649

/// <summary>A scene description as stored in a package; every key is checked, unknown keys are errors.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class SceneRecord
{
    public const string FormatName = "telovarin-content-scene";

    public const int CurrentVersion = 1;

    public string format = "";
    public int version;
    public List<ObjectRecord>? objects;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class ObjectRecord
{
    public int id;
    public string name = "";
    public int? parent;
    public bool active = true;
    public string? tag;
    public int layer;
    public float[]? position;
    public float[]? rotation;
    public float[]? scale;
    public List<ComponentRecord>? components;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class ComponentRecord
{
    public int? id;
    public string type = "";
    public bool enabled = true;
    public Dictionary<string, JsonElement>? fields;
}
