using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Animation;

/// <summary>A local pose the transform takes while the animator is in <see cref="State"/>.</summary>
public sealed class AnimatorPoseEntry
{
    public string State = string.Empty;
    public Vector3 LocalPosition;
    public Vector3 LocalEulerAngles;

    /// <summary>Jump to the pose on entering the state instead of easing (a page that starts its turn flat).</summary>
    public bool Instant;

    /// <summary>Follow the state's own progress from <see cref="FromEulerAngles"/> to this pose (a page turning with its clip).</summary>
    public bool FollowStateTime;

    public Vector3 FromEulerAngles;
}

/// <summary>
/// Eases its transform towards the pose of the animator's current state: doors that swing open, a
/// book that opens, a page that turns. States without a pose leave the transform alone.
/// </summary>
public sealed class AnimatorPose : Behaviour
{
    public Animator? animator;
    public List<AnimatorPoseEntry> poses = new();

    /// <summary>Time constant of the easing; about three of them bring the transform to rest.</summary>
    public float easeSeconds = 0.15f;

    [NotCopied] private string? _state;
    [NotCopied] private Vector3 _fromPosition;

    protected override void LateUpdate()
    {
        var machine = animator?.Machine;
        var name = machine?.CurrentState?.Name;
        var pose = poses.Find(p => p.State == name);
        if (pose is null)
        {
            _state = name;
            return;
        }

        var targetRotation = Rotations.FromEuler(pose.LocalEulerAngles);
        if (name != _state)
        {
            _state = name;
            _fromPosition = Transform.LocalPosition;
            if (pose.Instant)
            {
                Transform.LocalPosition = pose.LocalPosition;
                Transform.LocalRotation = targetRotation;
                return;
            }
        }

        if (pose.FollowStateTime)
        {
            // angles rather than a slerp: a half turn has no shortest way
            var t = Math.Clamp(machine!.NormalizedTime, 0f, 1f);
            Transform.LocalPosition = Vector3.Lerp(_fromPosition, pose.LocalPosition, t);
            Transform.LocalRotation = Rotations.FromEuler(Vector3.Lerp(pose.FromEulerAngles, pose.LocalEulerAngles, t));
            return;
        }

        var k = easeSeconds <= 0 ? 1f : 1f - MathF.Exp(-Engine.Time.Delta / easeSeconds);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, pose.LocalPosition, k);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, targetRotation, k);
    }
}
