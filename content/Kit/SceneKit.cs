using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using Color = TeloVarin.Platform.Graphics.Color;

namespace TeloVarin.Content.Kit;

/// <summary>
/// Builds one content scene from primitives: every piece is a real object with real components, made
/// under a holder that stays inactive so nothing wakes while the scene is put together.
/// </summary>
public sealed class SceneKit
{
    private readonly SceneObject _holder;

    public SceneKit(string packageName, ContentWriter writer, Palette palette)
    {
        PackageName = packageName;
        Writer = writer;
        Palette = palette;
        _holder = new SceneObject("content build");
        _holder.SetActive(false);
        // A step well under the offset: the character controller does not climb steps within about 0.02 of it.
        StepRise = SceneConstants.StepOffsetFor(packageName) * 0.75f;
    }

    public string PackageName { get; }

    public ContentWriter Writer { get; }

    public Palette Palette { get; }

    /// <summary>Height of one stair step here: under the scene's step offset, so the player climbs it.</summary>
    public float StepRise { get; }

    public IEnumerable<SceneObject> Roots =>
        Enumerable.Range(0, _holder.Transform.ChildCount).Select(i => _holder.Transform.GetChild(i).SceneObject);

    public SceneObject Group(string name, Transform? parent = null, Vector3 position = default, float yaw = 0f)
    {
        var obj = new SceneObject(name, parent ?? _holder.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Yaw(yaw);
        return obj;
    }

    /// <summary>A solid box: mesh, material tiled to its size, and a collider of the same size.</summary>
    public SceneObject Box(string name, Transform parent, Vector3 center, Vector3 size, Material material, string? tag = null, float yaw = 0f, bool solid = true)
    {
        var obj = Group(name, parent, center, yaw);
        obj.Transform.LocalScale = size;
        if (tag is not null)
            obj.Tag = tag;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get(PrimitiveKind.Box);
        renderer.Material = Tiled(material, size);
        if (solid)
            obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>A floor slab whose top lies at <paramref name="top"/>.</summary>
    public SceneObject Floor(string name, Transform parent, Vector2 center, Vector2 size, float top, Material material, string tag, float thickness = 0.3f) =>
        Box(name, parent, new Vector3(center.X, top - (thickness / 2f), center.Y), new Vector3(size.X, thickness, size.Y), material, tag);

    /// <summary>A wall standing on <paramref name="baseY"/> from <paramref name="from"/> to <paramref name="to"/> (x, z).</summary>
    public SceneObject Wall(string name, Transform parent, Vector2 from, Vector2 to, float baseY, float height, Material material, float thickness = 0.3f)
    {
        var delta = to - from;
        var mid = (from + to) / 2f;
        var yaw = MathF.Atan2(delta.X, delta.Y) * 180f / MathF.PI;
        return Box(name, parent, new Vector3(mid.X, baseY + (height / 2f), mid.Y), new Vector3(thickness, height, delta.Length()), material, yaw: yaw);
    }

    /// <summary>
    /// Stairs from <paramref name="bottom"/> (centre of the lowest step's front edge, at floor level) rising
    /// <paramref name="rise"/> along the yaw direction, in steps of at most <see cref="StepRise"/>.
    /// </summary>
    public SceneObject Stairs(string name, Transform parent, Vector3 bottom, float yaw, float rise, float width, Material material, string tag, float depth = 0.32f)
    {
        var stairs = Group(name, parent, bottom, yaw);
        var steps = StepsFor(rise);
        var each = rise / steps;
        for (var i = 0; i < steps; i++)
        {
            var top = each * (i + 1);
            // Each step reaches down to the floor so no gap opens under it.
            Box($"Step{i + 1}", stairs.Transform, new Vector3(0, top / 2f, (depth * i) + (depth / 2f)), new Vector3(width, top, depth), material, tag);
        }

        return stairs;
    }

    /// <summary>
    /// Four walls around a rectangle (x, z centre and size) standing on <paramref name="baseY"/>, with a
    /// doorway of <paramref name="door"/> width in the south wall (the −z side).
    /// </summary>
    public SceneObject Room(string name, Transform parent, Vector2 center, Vector2 size, float baseY, float height, Material material, float door = 2.4f, bool roof = true)
    {
        var room = Group(name, parent);
        var (x0, x1, z0, z1) = (center.X - (size.X / 2f), center.X + (size.X / 2f), center.Y - (size.Y / 2f), center.Y + (size.Y / 2f));
        Wall("WallNorth", room.Transform, new Vector2(x0, z1), new Vector2(x1, z1), baseY, height, material);
        Wall("WallWest", room.Transform, new Vector2(x0, z0), new Vector2(x0, z1), baseY, height, material);
        Wall("WallEast", room.Transform, new Vector2(x1, z0), new Vector2(x1, z1), baseY, height, material);
        Wall("WallSouthLeft", room.Transform, new Vector2(x0, z0), new Vector2(center.X - (door / 2f), z0), baseY, height, material);
        Wall("WallSouthRight", room.Transform, new Vector2(center.X + (door / 2f), z0), new Vector2(x1, z0), baseY, height, material);
        if (roof)
            Box("Roof", room.Transform, new Vector3(center.X, baseY + height + 0.15f, center.Y), new Vector3(size.X + 0.6f, 0.3f, size.Y + 0.6f), Palette.DarkWood);
        return room;
    }

    /// <summary>How far a flight built by <see cref="Stairs"/> reaches along its direction.</summary>
    public float StairsRun(float rise, float depth = 0.32f) => StepsFor(rise) * depth;

    private int StepsFor(float rise) => (int)MathF.Ceiling((rise / StepRise) - 1e-3f);

    /// <summary>A plinth for an exhibit, with an empty marker on top where the exhibit goes.</summary>
    public SceneObject Plinth(string name, Transform parent, Vector3 floorPoint, float height = 1.0f)
    {
        var plinth = Group(name, parent, floorPoint);
        Box("Base", plinth.Transform, new Vector3(0, height / 2f, 0), new Vector3(0.8f, height, 0.8f), Palette.Stone);
        Box("Cap", plinth.Transform, new Vector3(0, height + 0.03f, 0), new Vector3(0.9f, 0.06f, 0.9f), Palette.DarkWood);
        Group("ExhibitPoint", plinth.Transform, new Vector3(0, height + 0.06f, 0));
        return plinth;
    }

    public SceneObject Tree(string name, Transform parent, Vector3 groundPoint, float height = 4f)
    {
        var tree = Group(name, parent, groundPoint);
        Shape("Trunk", tree.Transform, PrimitiveKind.Cylinder, new Vector3(0, height * 0.25f, 0), new Vector3(0.35f, height * 0.25f, 0.35f), Palette.Bark, collider: true);
        Shape("Crown", tree.Transform, PrimitiveKind.Sphere, new Vector3(0, height * 0.7f, 0), new Vector3(height * 0.55f, height * 0.6f, height * 0.55f), Palette.Leaves);
        return tree;
    }

    /// <summary>A lamp post: a pole with a glowing head (the head is drawn unlit; the scene's sun lights the rest).</summary>
    public SceneObject LampPost(string name, Transform parent, Vector3 groundPoint, float height = 3f)
    {
        var lamp = Group(name, parent, groundPoint);
        Box("Pole", lamp.Transform, new Vector3(0, height / 2f, 0), new Vector3(0.12f, height, 0.12f), Palette.DarkWood);
        Shape("Light", lamp.Transform, PrimitiveKind.Sphere, new Vector3(0, height + 0.15f, 0), new Vector3(0.4f, 0.4f, 0.4f), Palette.Lamp);
        return lamp;
    }

    public SceneObject Shape(string name, Transform parent, PrimitiveKind kind, Vector3 center, Vector3 scale, Material material, bool collider = false)
    {
        var obj = Group(name, parent, center);
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get(kind);
        renderer.Material = material;
        if (collider)
        {
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = kind == PrimitiveKind.Sphere ? 1f : 2f;
        }

        return obj;
    }

    /// <summary>The scene's sun and sky light: a directional light and an ambient fill from the opposite side.</summary>
    public void Lights(float sunYaw = 35f, float sunPitch = 50f, float intensity = 1f)
    {
        var lights = Group("Lights");
        var sun = Group("Sun", lights.Transform);
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(sunYaw * MathF.PI / 180f, sunPitch * MathF.PI / 180f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = intensity;
        var fill = Group("Fill", lights.Transform);
        fill.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll((sunYaw + 180f) * MathF.PI / 180f, 30f * MathF.PI / 180f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Color = new Color(0.70f, 0.78f, 0.95f);
        fillLight.Intensity = 0.35f;
    }

    /// <summary>The scene's sky: zenith and horizon colours behind everything, and the ambient light.</summary>
    public SceneSky Sky(Color sky, Color horizon, Color ambient)
    {
        var component = Group("Sky").AddComponent<SceneSky>();
        (component.skyColor, component.horizonColor, component.ambientColor) = (sky, horizon, ambient);
        return component;
    }

    /// <summary>An empty named object where a later part of the client puts its components.</summary>
    public SceneObject Marker(string name, Transform parent, Vector3 position, float yaw = 0f) => Group(name, parent, position, yaw);

    /// <summary>The spawn point at floor level, with return spawns as its children.</summary>
    public SpawnPoint Spawn(Vector3 floorPoint, float yaw, params (Vector3 Point, float Yaw)[] altSpawns)
    {
        var obj = Group("SpawnPoint", null, floorPoint, yaw);
        var spawn = obj.AddComponent<SpawnPoint>();
        var i = 0;
        foreach (var (point, altYaw) in altSpawns)
        {
            var alt = Group($"AltSpawn{i++}", null, point, altYaw);
            alt.Transform.SetParent(obj.Transform, worldPositionStays: true);
            spawn.altSpawns.Add(alt.Transform);
        }

        return spawn;
    }

    /// <summary>
    /// The scene's map, drawn from everything built so far, with one place, teleport point, pin and text per
    /// area; call it last. The spawn point hands it on after a load.
    /// </summary>
    public SceneMap Map(SpawnPoint spawn, string mapName, params MapArea[] areas)
    {
        // Area i of every list comes from record i; a name given twice would make two pins read as one.
        if (areas.Length == 0 || areas.Any(a => string.IsNullOrWhiteSpace(a.Name)) || areas.DistinctBy(a => a.Name).Count() != areas.Length)
            throw new ArgumentException($"map {mapName}: every area needs a name of its own", nameof(areas));
        var painter = new PlanPainter(Roots);
        var obj = Group("Map");
        var map = obj.AddComponent<SceneMap>();
        map.mapName = mapName;
        var places = Group("Places", obj.Transform);
        var teleports = Group("TeleportPoints", obj.Transform);
        var triggers = Group("AreaTriggers", obj.Transform);
        for (var i = 0; i < areas.Length; i++)
        {
            var area = areas[i];
            AreaTrigger(triggers.Transform, area, i);
            map.worldPoints.Add(Group(area.Name, places.Transform, area.Place).Transform);
            map.worldTeleportPoints.Add(Group(area.Name, teleports.Transform, area.Teleport, area.TeleportYaw).Transform);
            map.pinAnchors.Add(painter.Anchor(area.Place));
            map.pinNames.Add(area.Name);
            map.areaInfos.Add(area.Info);
        }

        map.mapImage = Palette.AddPicture("textures/map.png", painter.Paint(mapName, areas.Select(a => a.Place)));
        spawn.map = map;
        return map;
    }

    // Walking into the volume around an area's teleport point moves the map's pin there.
    private void AreaTrigger(Transform parent, MapArea area, int index)
    {
        var size = area.TriggerSize ?? new Vector3(6f, 3f, 6f);
        var obj = Group(area.Name, parent, area.Teleport + new Vector3(0, size.Y / 2f, 0));
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        obj.AddComponent<PlayerTrigger_MapArea>().areaIndex = index;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static Material Tiled(Material material, Vector3 size)
    {
        if (material.MainTexture is null)
            return material;
        // Tile by the two largest sides so a long wall or floor does not stretch its picture.
        var sides = new[] { size.X, size.Y, size.Z }.OrderDescending().ToArray();
        var tiling = material.TextureScale;
        return new Material(material) { TextureScale = new Vector2(MathF.Max(1f, sides[0] * tiling.X), MathF.Max(1f, sides[1] * tiling.Y)) };
    }
}
