using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Paths;

namespace TeloVarin.Client.Train;

/// <summary>Lays copies of a track piece along a path, each piece's bones stretched from one step to the next.</summary>
public sealed class DrawingRoute : Behaviour
{
    public const string RouteObjectName = "routeObj";

    public SplinePath? path;
    public PathUnits units = PathUnits.Distance;
    public SceneObject? trackMesh;
    public uint meshLength = 1;

    /// <summary>Builds "routeObj" with the pieces; null without a track, a piece or a length.</summary>
    public SceneObject? Draw() =>
        path is null || trackMesh is null ? null : Lay(path, units, trackMesh, meshLength, Transform);

    /// <summary>Lays the pieces under a new "routeObj" beside <paramref name="at"/>, placed where it stands.</summary>
    public static SceneObject? Lay(SplinePath path, PathUnits units, SceneObject trackMesh, uint meshLength, Transform at)
    {
        if (meshLength == 0)
            return null;
        var route = at.Parent is { } parent
            ? new SceneObject(RouteObjectName, parent)
            : new SceneObject(RouteObjectName, at.SceneObject.Scene);
        route.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        var length = path.Length;
        for (var p = 0f; p + meshLength <= length; p += meshLength)
        {
            var piece = EngineObject.Instantiate(trackMesh, route.Transform);
            var from = path.Convert(p, PathUnits.Distance, units);
            var to = path.Convert(p + meshLength, PathUnits.Distance, units);
            piece.Transform.SetPositionAndRotation(path.PositionAt(from, units), path.OrientationAt(from, units));
            if (piece.Transform.Find("Armature/B") is { } b)
                b.SetPositionAndRotation(path.PositionAt(from, units), path.OrientationAt(from, units));
            if (piece.Transform.Find("Armature/A") is { } a)
                a.SetPositionAndRotation(path.PositionAt(to, units), path.OrientationAt(to, units));
        }

        return route;
    }
}
