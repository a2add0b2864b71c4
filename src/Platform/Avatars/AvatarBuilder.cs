/*
 * Assembles a posable figure from primitive meshes, and recovers the pivots of one that already
 * exists. Build creates bare nodes for the joints and hangs scaled primitives from them, so
 * turning a pivot swings everything below it. Find walks the same hierarchy by name, so a node
 * renamed or moved in Build needs the same change in Find's paths. Both return the same set of
 * bones and take the hip height from one helper.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Avatars;

/// <summary>Builds a humanoid figure of primitives under a parent, feet at the parent's origin, facing +Z.</summary>
public static class AvatarBuilder
{
    public const string FigureName = "Figure";

    /// <summary>The bones of a figure already built under parent (as in a template copy), or null.</summary>
    public static AvatarBones? Find(Transform parent, AvatarDescription d)
    {
        var figure = parent.Find(FigureName);
        // Yields null when the figure itself is missing, so the lookups below need no check of
        // their own.
        Transform? At(string path) => figure?.Find(path);
        var hips = At("Hips");
        var spine = At("Hips/Spine");
        if (figure is null || hips is null || spine is null)
            return null;
        var bones = new
        {
            Head = At("Hips/Spine/Head"),
            Ls = At("Hips/Spine/LeftShoulder"),
            Le = At("Hips/Spine/LeftShoulder/LeftElbow"),
            Rs = At("Hips/Spine/RightShoulder"),
            Re = At("Hips/Spine/RightShoulder/RightElbow"),
            Lh = At("Hips/LeftHip"),
            Lk = At("Hips/LeftHip/LeftKnee"),
            Rh = At("Hips/RightHip"),
            Rk = At("Hips/RightHip/RightKnee"),
        };
        // A single missing joint rejects the whole figure, so callers get a complete set of bones
        // or null.
        if (bones.Head is null || bones.Ls is null || bones.Le is null || bones.Rs is null || bones.Re is null ||
            bones.Lh is null || bones.Lk is null || bones.Rh is null || bones.Rk is null)
            return null;
        return new AvatarBones
        {
            Figure = figure, Hips = hips, Spine = spine, Head = bones.Head,
            LeftShoulder = bones.Ls, LeftElbow = bones.Le, RightShoulder = bones.Rs, RightElbow = bones.Re,
            LeftHip = bones.Lh, LeftKnee = bones.Lk, RightHip = bones.Rh, RightKnee = bones.Rk,
            HipHeight = HipHeight(d),
        };
    }

    /// <summary>
    /// Worked out from the description rather than read from the hips node, so Find needs the
    /// description the figure was built with. At Height 1 the hips sit at 0.95; going down 0.04 to
    /// the hip, 0.45 to the knee and 0.43 to the foot leaves the foot's centre at 0.03, half its
    /// 0.06 thickness.
    /// </summary>
    private static float HipHeight(AvatarDescription d) => 0.95f * d.Height;

    /// <summary>
    /// Creates a new figure on each call without looking for an existing one; use Find for a parent
    /// that already has its figure.
    /// </summary>
    public static AvatarBones Build(Transform parent, AvatarDescription d)
    {
        // Height stretches the vertical offsets and lengths of body and limbs, while Build widens
        // them sideways and in depth.
        var h = d.Height;
        var w = d.Build;
        var materials = new Dictionary<Color, Material>();
        // One material per distinct colour within this call: torso and sleeves share the shirt's,
        // so changing it recolours them together. Roles with equal colours share one as well.
        Material Paint(Color c) => materials.TryGetValue(c, out var m) ? m : materials[c] = new Material(c) { Name = d.Name };

        var figure = Node(FigureName, parent, Vector3.Zero);
        var hipHeight = HipHeight(d);
        var hips = Node("Hips", figure, new Vector3(0, hipHeight, 0));
        // Sits exactly at the hips but is a separate pivot: turning it leans torso, head and arms
        // while pelvis and legs stay put.
        var spine = Node("Spine", hips, Vector3.Zero);
        Part(PrimitiveKind.Capsule, "Torso", spine, new Vector3(0, 0.28f * h, 0), new Vector3(0.36f * w, 0.3f * h, 0.22f * w), Paint(d.Shirt));
        Part(PrimitiveKind.Box, "Pelvis", hips, new Vector3(0, -0.02f * h, 0), new Vector3(0.32f * w, 0.14f * h, 0.2f * w), Paint(d.Trousers));

        var head = Node("Head", spine, new Vector3(0, 0.6f * h, 0));
        var hs = 0.24f * d.HeadSize;
        Part(PrimitiveKind.Sphere, "Face", head, new Vector3(0, 0.11f * d.HeadSize, 0), new Vector3(hs * 0.9f, hs, hs * 0.95f), Paint(d.Skin));
        // Slightly wider than the face (0.96 against 0.9), raised and shifted towards -Z, the back
        // of the head, so the face stays visible in front.
        Part(PrimitiveKind.Sphere, "Hair", head, new Vector3(0, 0.16f * d.HeadSize, -0.015f), new Vector3(hs * 0.96f, hs * 0.7f, hs), Paint(d.Hair));
        if (d.LongHair)
            Part(PrimitiveKind.Box, "HairBack", head, new Vector3(0, 0.04f, -0.09f * d.HeadSize), new Vector3(hs * 0.85f, hs * 0.8f, 0.06f), Paint(d.Hair));

        (Transform shoulder, Transform elbow) Arm(string side, float x)
        {
            // x is the side's sign, -1 for left and 1 for right; with Build 1 the shoulders stand
            // at -0.23 and 0.23.
            var shoulder = Node(side + "Shoulder", spine, new Vector3(x * 0.23f * w, 0.5f * h, 0));
            Part(PrimitiveKind.Capsule, side + "UpperArm", shoulder, new Vector3(0, -0.15f * h, 0), new Vector3(0.1f * w, 0.16f * h, 0.1f * w), Paint(d.Shirt));
            // A child of the shoulder, so the forearm and hand follow the upper arm. The upper
            // arm's centre, at -0.15, lies halfway between the two joints.
            var elbow = Node(side + "Elbow", shoulder, new Vector3(0, -0.3f * h, 0));
            Part(PrimitiveKind.Capsule, side + "Forearm", elbow, new Vector3(0, -0.13f * h, 0), new Vector3(0.09f * w, 0.15f * h, 0.09f * w), Paint(d.Shirt));
            Part(PrimitiveKind.Sphere, side + "Hand", elbow, new Vector3(0, -0.3f * h, 0), new Vector3(0.09f, 0.1f, 0.09f), Paint(d.Skin));
            return (shoulder, elbow);
        }

        (Transform hip, Transform knee) Leg(string side, float x)
        {
            var hip = Node(side + "Hip", hips, new Vector3(x * 0.09f * w, -0.04f * h, 0));
            Part(PrimitiveKind.Capsule, side + "Thigh", hip, new Vector3(0, -0.22f * h, 0), new Vector3(0.14f * w, 0.24f * h, 0.14f * w), Paint(d.Trousers));
            var knee = Node(side + "Knee", hip, new Vector3(0, -0.45f * h, 0));
            Part(PrimitiveKind.Capsule, side + "Shin", knee, new Vector3(0, -0.2f * h, 0), new Vector3(0.12f * w, 0.22f * h, 0.12f * w), Paint(d.Trousers));
            // Pushed 0.05 towards +Z so the toes point forward. Thickness and length are fixed, so
            // they do not grow with the figure.
            Part(PrimitiveKind.Box, side + "Foot", knee, new Vector3(0, -0.43f * h, 0.05f), new Vector3(0.11f * w, 0.06f, 0.24f), Paint(d.Shoes));
            return (hip, knee);
        }

        var (ls, le) = Arm("Left", -1);
        var (rs, re) = Arm("Right", 1);
        var (lh, lk) = Leg("Left", -1);
        var (rh, rk) = Leg("Right", 1);
        return new AvatarBones
        {
            Figure = figure, Hips = hips, Spine = spine, Head = head,
            LeftShoulder = ls, LeftElbow = le, RightShoulder = rs, RightElbow = re,
            LeftHip = lh, LeftKnee = lk, RightHip = rh, RightKnee = rk,
            HipHeight = hipHeight,
        };
    }

    private static Transform Node(string name, Transform parent, Vector3 localPosition)
    {
        // The object is attached to its parent on creation, and the position is then set relative
        // to that parent, so offsets are measured from the joint above.
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    private static void Part(PrimitiveKind kind, string name, Transform parent, Vector3 localPosition, Vector3 scale, Material material)
    {
        var r = MeshRenderer.CreatePrimitive(kind, name, parent);
        r.Material = material;
        r.Transform.LocalPosition = localPosition;
        // Scale goes on the mesh part, which has no children here; on a pivot it would also
        // stretch the joints and parts below.
        r.Transform.LocalScale = scale;
    }
}
