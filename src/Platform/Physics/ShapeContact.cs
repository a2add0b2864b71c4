using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// How a segment (the axis of a sphere or capsule) lies against a shape: the closest points, their
/// signed distance (negative when the segment reaches inside), the normal from the shape toward the segment,
/// and whether the closest point is on an edge or corner of a box rather than on a face.
/// </summary>
public readonly record struct ShapeContact(Vector3 PointOnShape, Vector3 PointOnSegment, Vector3 Normal, float Distance, bool OnEdge = false);
