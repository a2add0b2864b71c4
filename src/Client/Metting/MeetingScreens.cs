using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Metting;

/// <summary>A meeting scene's screen mesh showing a player's frames, and a picture while the player has none.</summary>
internal static class MeetingScreens
{
    /// <summary>Binds the screen's renderer to the player; returns the renderer (none when the object has no mesh).</summary>
    public static MeshRenderer? ShowPlayer(Behaviour screen, VideoPlayer? player, Texture? picture)
    {
        var renderer = screen.GetComponent<MeshRenderer>();
        // pictures and frames show in their own colours, not tinted by the screen's surface
        if (renderer?.Material is { } material)
            renderer.Material = new Material(material) { Color = Color.White, Lit = false };
        var surface = screen.GetComponent<VideoSurface>() ?? screen.SceneObject.AddComponent<VideoSurface>();
        surface.Player = player;
        surface.Renderer = renderer;
        if (picture is not null)
            surface.DefaultTexture = picture;
        return renderer;
    }
}
