/*
 * Builds the zip packages that the scene tests load: a manifest naming one scene, and that scene
 * as a JSON list of objects. Objects refer to one another by numeric id, with 1 for the floor, 2
 * for the spawn, 3 for its extra collider and 10 upwards for the alternates.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using TeloVarin.Client.SceneEdit;

namespace TeloVarin.Client.Tests.World;

/// <summary>Writes small content packages into a packages folder.</summary>
internal sealed class PackageFolder(string folder)
{
    /// <summary>
    /// Creates the folder if it is missing and keeps its absolute path.
    /// </summary>
    private string PackagesFolder { get; } = Directory.CreateDirectory(folder).FullName;

    /// <summary>A package whose first scene holds a spawn point at <paramref name="spawnAt"/> with alternates and a switched-off extra collider.</summary>
    public string Write(string name, float[]? spawnAt = null, bool withSpawn = true, params float[][] alternates)
    {
        var objects = new JsonArray { Obj(1, "Floor", [0, 0, 0]) };
        if (withSpawn)
        {
            // The array is put into the spawn's fields while still empty and filled in the loop
            // below; the scene holds the same object, so the later entries are written too.
            var alts = new JsonArray();
            var spawn = Obj(2, "Spawn", spawnAt ?? [0, 0, 0]);
            spawn["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = nameof(SpawnPoint),
                    ["fields"] = new JsonObject { ["altSpawns"] = alts, ["customCollider"] = new JsonObject { ["object"] = 3 } },
                },
            };
            objects.Add(spawn);
            var collider = Obj(3, "ExtraCollider", [0, 0, 0]);
            // Written switched off, so a test can tell whether the loader turned it on.
            collider["active"] = false;
            objects.Add(collider);
            for (int i = 0; i < alternates.Length; i++)
            {
                objects.Add(Obj(10 + i, "Alt" + i, alternates[i]));
                alts.Add(new JsonObject { ["object"] = 10 + i });
            }
        }

        var scene = new JsonObject { ["format"] = "telovarin-content-scene", ["version"] = 1, ["objects"] = objects };
        var manifest = new JsonObject
        {
            ["format"] = "telovarin-content-package",
            ["version"] = 1,
            ["name"] = name,
            ["scenes"] = new JsonArray { "scenes/" + name + ".json" },
        };
        string path = Path.Combine(PackagesFolder, name);
        // Create mode throws if the file exists, so a name can be written once per folder.
        // Disposal on return completes the archive.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        Write(zip, "manifest.json", manifest);
        Write(zip, "scenes/" + name + ".json", scene);
        return path;
    }

    private static JsonObject Obj(int id, string name, float[] position) => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["position"] = new JsonArray(position.Select(v => (JsonNode)v).ToArray()),
    };

    private static void Write(ZipArchive zip, string entry, JsonNode json)
    {
        // The stream must be closed before the next entry is made, since an archive in create mode
        // allows one open entry at a time.
        using var stream = zip.CreateEntry(entry).Open();
        JsonSerializer.Serialize(stream, json);
    }

}
