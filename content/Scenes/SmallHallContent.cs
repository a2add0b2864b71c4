using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The small meeting room: the host's chair by the screen, 32 chairs facing it, and the group-photo points.</summary>
internal static class SmallHallContent
{
    public const int Chairs = 33;

    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights(sunYaw: 20f, sunPitch: 60f, intensity: 0.9f);
        kit.Sky(new Color(0.38f, 0.58f, 0.85f), new Color(0.78f, 0.85f, 0.92f), new Color(0.56f, 0.54f, 0.52f));
        var room = kit.Group("Room").Transform;
        kit.Floor("RoomFloor", room, new Vector2(0, 0), new Vector2(18, 16), 0f, p.Wood, SceneConstants.WoodFloorTag);
        kit.Room("RoomWalls", room, new Vector2(0, 0), new Vector2(18, 16), 0f, 4.5f, p.Plaster, door: 2f);
        var screen = kit.Box("Screen", room, new Vector3(0, 2.3f, 7.7f), new Vector3(6f, 3.2f, 0.1f), p.Screen, solid: false);
        kit.Box("ScreenFrame", room, new Vector3(0, 2.3f, 7.78f), new Vector3(6.3f, 3.5f, 0.05f), p.DarkWood, solid: false);
        kit.Marker("MediaButton", room, new Vector3(3.6f, 0, 7f), 180f);

        var chairs = kit.Group("Chairs", room).Transform;
        var seats = new List<Platform.Objects.Transform>();
        for (var i = 0; i < Chairs; i++)
        {
            // Chair 0, the host's, stands beside the screen facing the room; the rest in four rows of eight.
            var (at, yaw) = i == 0 ? (new Vector3(-4.5f, 0, 6f), 180f) : (new Vector3(-4.9f + ((i - 1) % 8 * 1.4f), 0, 2.5f - ((i - 1) / 8 * 1.6f)), 0f);
            var chair = kit.Group($"Chair{i}", chairs, at, yaw).Transform;
            // A sitter's feet are on the floor and the seated pose puts the hips on the seat, so the chair
            // holds no collider that would keep the player's body up on it.
            kit.Box("Seat", chair, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.06f, 0.5f), i == 0 ? p.Cloth : p.DarkWood, solid: false);
            kit.Box("Back", chair, new Vector3(0, 0.8f, -0.22f), new Vector3(0.5f, 0.7f, 0.06f), p.DarkWood, solid: false);
            seats.Add(kit.Marker("SitPoint", chair, Vector3.Zero).Transform);
        }

        var photo = kit.Group("GroupPhoto", room).Transform;
        var camPos = kit.Marker("PhotoCamera", photo, new Vector3(0, 2.2f, -6.5f), 0f).Transform;
        var stands = new List<Platform.Objects.Transform>();
        for (var i = 0; i < Chairs; i++)
            stands.Add(kit.Marker($"Stand{i}", photo, new Vector3(-5f + (i % 11 * 1f), 0, 5.6f - (i / 11 * 1.1f)), 180f).Transform);

        var spawn = kit.Spawn(new Vector3(0, 0, -6.5f), 0f);
        spawn.cms.AddRange(seats);
        spawn.camPos = camPos;
        spawn.picPos.AddRange(stands);
        // courseware pages and the shared player's frames show on it during a meeting
        screen.AddComponent<Client.Metting.MettingScreenRig>();
    }
}
