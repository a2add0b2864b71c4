using System.Numerics;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The template of one remote player: a place for the avatar copy and a name tag above the head.</summary>
public static class RemotePlayerTemplate
{
    /// <summary>Height of the tag's centre above the feet, in metres.</summary>
    public const float TagHeight = 2.05f;

    /// <summary>Canvas units per metre of the tag.</summary>
    private const float UnitsPerMetre = 100f;

    public static NetworkPlayerInstance Create(Transform parent)
    {
        var obj = new SceneObject("NetworkPlayer", parent);
        obj.SetActive(false);
        var player = obj.AddComponent<NetworkPlayerInstance>();
        player.avatarSpace = new SceneObject("AvatarSpace", obj.Transform).Transform;

        var tag = new SceneObject(NetworkPlayerInstance.IdDisplayName, obj.Transform);
        tag.Transform.LocalPosition = new Vector3(0, TagHeight, 0);
        tag.Transform.LocalScale = new Vector3(1f / UnitsPerMetre);
        tag.AddComponent<UIRect>().SizeDelta = new Vector2(200, 40);
        tag.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        UIBuild.Image("Plate", tag.Transform, new Vector2(180, 36), new Color(0f, 0f, 0f, 0.45f));
        // The label sits straight on the tag: the tag is the label's parent, and it is what turns to the camera.
        var name = UIBuild.Label("Name", tag.Transform, new Vector2(180, 36), string.Empty, 26);
        name.Color = Color.White;
        player.playerNameDisplay = name;
        return player;
    }
}
