/*
 * Builds the railway pieces of a scene on top of SceneKit and wires their components together by
 * reference. Tracks and stations come first, because a train takes its path and its stops as
 * arguments, and a stop volume in turn takes the finished train. The visible boxes are made
 * without colliders, so PlanPainter skips them and they leave no mark on the scene's map.
 */
using System.Numerics;
using TeloVarin.Client.Train;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Paths;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Content.Kit;

/// <summary>Tracks laid from sleepers along a path, stations, trains with carts and the volumes that hold them.</summary>
internal static class TrainKit
{
    public const float CartGap = 6.8f;

    public static SplinePath Track(SceneKit kit, string name, Transform parent, Vector3 at, bool looped, params Vector3[] localPoints)
    {
        var track = kit.Marker(name, parent, at);
        var path = track.AddComponent<SplinePath>();
        path.Looped = looped;
        // The points must be set before the sleepers are laid, since the route tool works from
        // this path.
        path.SetPoints(localPoints);
        LaySleepers(kit, track.Transform, path);
        return path;
    }

    /// <summary>One sleeper a unit along the track, laid by the route tool and kept in the scene.</summary>
    private static void LaySleepers(SceneKit kit, Transform track, SplinePath path)
    {
        var piece = kit.Box("TrackPiece", track, Vector3.Zero, new Vector3(1.6f, 0.05f, 0.3f), kit.Palette.DarkWood, solid: false);
        var armature = kit.Marker("Armature", piece.Transform, Vector3.Zero);
        kit.Marker("A", armature.Transform, Vector3.Zero);
        kit.Marker("B", armature.Transform, Vector3.Zero);
        // The piece is only a pattern, so it is switched off and stays under the track unseen.
        piece.SetActive(false);
        // Laid pieces are switched on one object at a time; inactive ones must be included or the
        // search would pass over them.
        foreach (var laid in DrawingRoute.Lay(path, PathUnits.Distance, piece, 1, track)!.GetComponentsInChildren<Transform>(includeInactive: true))
            laid.SceneObject.SetActive(true);
    }

    public static Transform Station(SceneKit kit, string name, Transform parent, Vector3 at)
    {
        var station = kit.Marker(name, parent, at);
        // The slab spans z −3.2 to −1.2, beside the returned transform and not under it.
        kit.Box("Platform", station.Transform, new Vector3(0, 0.15f, -2.2f), new Vector3(6, 0.3f, 2), kit.Palette.Stone, solid: false);
        return station.Transform;
    }

    /// <summary>A train of a locomotive and <paramref name="carts"/> carts; no colliders, it never carries anyone.</summary>
    public static TrainController Train(SceneKit kit, string name, Transform parent, SplinePath track, Vector3 start, int carts, params Transform[] stations)
    {
        var engineObject = kit.Group(name, parent, start);
        Body(kit, engineObject.Transform, kit.Palette.RedWall);
        var train = engineObject.AddComponent<TrainController>();
        train.m_Path = track;
        train.m_StationPointTransformList.AddRange(stations);
        LinkedCart? front = null;
        for (var i = 0; i < carts; i++)
        {
            // Carts trail along −x from the start: with a gap of 6.8 the first sits at −6.8, the
            // second at −13.6.
            var cartObject = kit.Group($"{name}Cart{i + 1}", parent, start - new Vector3(CartGap * (i + 1), 0, 0));
            Body(kit, cartObject.Transform, kit.Palette.DarkWood);
            var cart = cartObject.AddComponent<LinkedCart>();
            cart.m_ParentCart = train;
            // Null for the first cart; each later one links to the cart made just before it, while
            // the parent is the train for all.
            cart.m_FrontCart = front;
            front = cart;
        }

        return train;
    }

    private static void Body(SceneKit kit, Transform vehicle, Platform.Rendering.Material material)
    {
        // The body spans y 0.3 to 2.1, and the roof rests on it from 2.1 to 2.3.
        kit.Box("Body", vehicle, new Vector3(0, 1.2f, 0), new Vector3(2.2f, 1.8f, 5.6f), material, solid: false);
        kit.Box("Roof", vehicle, new Vector3(0, 2.2f, 0), new Vector3(2.4f, 0.2f, 5.8f), kit.Palette.Stone, solid: false);
    }

    /// <summary>A volume across the track: the player standing in it holds the train.</summary>
    public static PlayerStopTrain StopVolume(SceneKit kit, string name, Transform parent, Vector3 center, Vector3 size, TrainController train)
    {
        var volume = kit.Group(name, parent, center);
        // Scaling the object sizes the collider, whose own size is left at its default.
        volume.Transform.LocalScale = size;
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        var stop = volume.AddComponent<PlayerStopTrain>();
        stop.controller = train;
        return stop;
    }
}
