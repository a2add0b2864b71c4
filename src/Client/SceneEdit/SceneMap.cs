using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// A scene's map: a picture with named areas. Index i of the point, anchor, name and text lists is
/// area i; a place's marker label is its point's object name.
/// </summary>
public sealed class SceneMap : Behaviour
{
    public string mapName = string.Empty;

    public Texture? mapImage;

    /// <summary>The places shown as markers around the camera.</summary>
    public List<Transform> worldPoints = new();

    /// <summary>Not read by the client; kept so scenes can carry their own layout.</summary>
    public List<UIRect> mapPoints = new();

    /// <summary>Teleport target of each area.</summary>
    public List<Transform> worldTeleportPoints = new();

    /// <summary>Each area's pin on the map picture, 0 to 1 in both axes.</summary>
    public List<Vector2> pinAnchors = new();

    public List<string> pinNames = new();

    public List<string> areaInfos = new();
}
