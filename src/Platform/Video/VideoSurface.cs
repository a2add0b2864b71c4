using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Video;

/// <summary>
/// Shows a video player's frames as the main texture of a mesh renderer's material, and a default
/// picture (or nothing) while the player has no frame.
/// </summary>
public sealed class VideoSurface : Behaviour
{
    public VideoPlayer? Player { get; set; }

    /// <summary>The renderer to show on; the one on this object when not set.</summary>
    public MeshRenderer? Renderer { get; set; }

    public Texture? DefaultTexture { get; set; }

    protected override void LateUpdate()
    {
        var renderer = Renderer ?? GetComponent<MeshRenderer>();
        if (renderer?.Material is not { } material)
            return;
        var texture = Player is { HasFrame: true, Texture: { } frames } && !Player.IsDestroyed ? frames : DefaultTexture;
        if (!ReferenceEquals(material.MainTexture, texture))
            material.MainTexture = texture;
    }
}
