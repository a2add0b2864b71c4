using System.Numerics;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Avatars;

/// <summary>
/// A humanoid figure of primitives on its object, built from <see cref="Description"/> when it wakes and
/// posed after every frame's updates from the parameters "Forward" (walk speed 0..1), "Turn" (-1..1),
/// "Sit" and "Emote" (see <see cref="AvatarEmote"/>), read from <see cref="Parameters"/> or else the
/// animator on this object or above it. Changes blend in over a fraction of a second. An emote plays
/// one cycle (<see cref="AvatarEmoteLength"/>), raises <see cref="EmoteEnded"/> and is not shown again
/// until "Emote" changes. The figure's parts take the layer of its "Figure" object, so setting that
/// layer hides or shows the whole body.
/// </summary>
public sealed class AvatarRig : Behaviour
{
    private const float StrideHz = 1.8f;
    private const float Deg = MathF.PI / 180f;

    private float _walk;
    private float _sit;
    private float _emoteWeight;
    private float _phase;
    private float _emoteTime;
    private AvatarEmote _finished;
    [NotCopied]
    private int _layerApplied = -1;
    [NotCopied]
    private IPoseParameters? _found;
    [NotCopied]
    private AvatarBones? _bones;

    public AvatarDescription Description { get; set; } = AvatarCatalog.Templates[0];

    public IPoseParameters? Parameters { get; set; }

    /// <summary>The pivots of the built figure (found again by name in a template copy).</summary>
    public AvatarBones? Bones => _bones;

    /// <summary>The emote being shown (or fading out).</summary>
    public AvatarEmote Emote { get; private set; }

    /// <summary>Raised once when an emote's cycle has played through while "Emote" still asks for it.</summary>
    public event Action<AvatarEmote>? EmoteEnded;

    /// <summary>Blended weights, 0..1: walking, sitting, emote.</summary>
    public (float Walk, float Sit, float Emote) Weights => (_walk, _sit, _emoteWeight);

    /// <summary>Builds (or rebuilds) the figure from the description.</summary>
    public void Build()
    {
        var old = _bones?.Figure ?? Transform.Find(AvatarBuilder.FigureName);
        if (old is not null)
            EngineObject.DestroyImmediate(old.SceneObject);
        _bones = AvatarBuilder.Build(Transform, Description);
        _layerApplied = -1;
    }

    protected override void Awake()
    {
        _bones ??= AvatarBuilder.Find(Transform, Description);
        if (_bones is null)
            Build();
    }

    protected override void LateUpdate() => Pose(Engine.Time.Delta);

    /// <summary>Advances the pose by dt seconds from the current parameters.</summary>
    public void Pose(float dt)
    {
        var bones = _bones;
        if (bones is null)
            return;
        var p = Parameters ?? (_found ??= FindAnimator());
        var forward = Math.Clamp(p?.GetFloat("Forward") ?? 0f, 0f, 1f);
        var turn = Math.Clamp(p?.GetFloat("Turn") ?? 0f, -1f, 1f);
        var sit = p?.GetBool("Sit") ?? false;
        var emoteValue = p?.GetInteger("Emote") ?? 0;
        var asked = emoteValue is >= 1 and <= (int)AvatarEmote.Point ? (AvatarEmote)emoteValue : AvatarEmote.None;
        if (asked != _finished)
            _finished = AvatarEmote.None; // another value asks again
        var emote = asked == _finished ? AvatarEmote.None : asked;

        _walk = Approach(_walk, sit ? 0f : forward, 8f * dt);
        _sit = Approach(_sit, sit ? 1f : 0f, 4f * dt);
        if (emote != AvatarEmote.None && emote != Emote)
        {
            Emote = emote;
            _emoteTime = 0;
        }

        _emoteWeight = Approach(_emoteWeight, emote != AvatarEmote.None ? 1f : 0f, 6f * dt);
        if (_emoteWeight <= 0f)
            Emote = AvatarEmote.None;
        _phase = (_phase + dt * MathF.Tau * StrideHz * _walk) % MathF.Tau;
        _emoteTime += dt;
        if (emote != AvatarEmote.None && _emoteTime >= AvatarEmoteLength.Of(emote))
        {
            _finished = emote;
            EmoteEnded?.Invoke(emote);
        }

        var w = _walk;
        var s = _sit;
        var sin = MathF.Sin(_phase);
        var leg = sin * 32f * w;
        var hipDrop = (bones.HipHeight - 0.5f) * s;

        bones.Hips.LocalPosition = new Vector3(0, bones.HipHeight + MathF.Abs(sin) * 0.03f * w - hipDrop, 0);
        var spine = Pitch(-4f * w) * Roll(-turn * 6f * w);

        var leftHip = Pitch(Lerp(leg, 90f, s));
        var rightHip = Pitch(Lerp(-leg, 90f, s));
        var leftKnee = Pitch(-Lerp(MathF.Max(0f, -sin) * 40f * w, 90f, s));
        var rightKnee = Pitch(-Lerp(MathF.Max(0f, sin) * 40f * w, 90f, s));
        var leftShoulder = Pitch(Lerp(-leg * 0.8f, 25f, s));
        var rightShoulder = Pitch(Lerp(leg * 0.8f, 25f, s));
        var elbow = Pitch(Lerp(10f + 10f * w, 30f, s));
        var leftElbow = elbow;
        var rightElbow = elbow;

        if (_emoteWeight > 0f)
        {
            var e = _emoteWeight;
            var t = _emoteTime;
            switch (Emote)
            {
                case AvatarEmote.Wave:
                    rightShoulder = Quaternion.Slerp(rightShoulder, Roll(150f), e);
                    rightElbow = Quaternion.Slerp(rightElbow, Roll(MathF.Sin(t * 8f) * 25f), e);
                    break;
                case AvatarEmote.Clap:
                {
                    var inward = 15f + 10f * MathF.Sin(t * 10f);
                    leftShoulder = Quaternion.Slerp(leftShoulder, Pitch(70f) * Roll(inward), e);
                    rightShoulder = Quaternion.Slerp(rightShoulder, Pitch(70f) * Roll(-inward), e);
                    leftElbow = Quaternion.Slerp(leftElbow, Pitch(20f), e);
                    rightElbow = Quaternion.Slerp(rightElbow, Pitch(20f), e);
                    break;
                }
                case AvatarEmote.Cheer:
                {
                    var bounce = 10f * MathF.Sin(t * 7f);
                    leftShoulder = Quaternion.Slerp(leftShoulder, Roll(-160f - bounce), e);
                    rightShoulder = Quaternion.Slerp(rightShoulder, Roll(160f + bounce), e);
                    break;
                }
                case AvatarEmote.Bow:
                    spine = Quaternion.Slerp(spine, Pitch(-45f), e);
                    break;
                case AvatarEmote.Point:
                    rightShoulder = Quaternion.Slerp(rightShoulder, Pitch(90f), e);
                    rightElbow = Quaternion.Slerp(rightElbow, Quaternion.Identity, e);
                    break;
            }
        }

        bones.Spine.LocalRotation = spine;
        bones.LeftHip.LocalRotation = leftHip;
        bones.RightHip.LocalRotation = rightHip;
        bones.LeftKnee.LocalRotation = leftKnee;
        bones.RightKnee.LocalRotation = rightKnee;
        bones.LeftShoulder.LocalRotation = leftShoulder;
        bones.RightShoulder.LocalRotation = rightShoulder;
        bones.LeftElbow.LocalRotation = leftElbow;
        bones.RightElbow.LocalRotation = rightElbow;

        var layer = bones.Figure.SceneObject.Layer;
        if (layer != _layerApplied)
        {
            _layerApplied = layer;
            ApplyLayer(bones.Figure, layer);
        }
    }

    private IPoseParameters? FindAnimator()
    {
        var animator = GetComponent<Animator>() ?? GetComponentInParent<Animator>();
        return animator is null ? null : new AnimatorPoseParameters(animator);
    }

    private static void ApplyLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
            ApplyLayer(t.GetChild(i), layer);
    }

    /// <summary>Swings a hanging limb forward (toward +Z) by the angle; for the spine, negative leans forward.</summary>
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * Deg);

    /// <summary>Turns about the forward axis; for a hanging right arm, positive raises it out to the side.</summary>
    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Approach(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
