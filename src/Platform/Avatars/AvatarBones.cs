using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Avatars;

/// <summary>The pivots a built figure is posed by; each limb pivot sits at its joint and hangs down.</summary>
public sealed class AvatarBones
{
    public required Transform Figure { get; init; }
    public required Transform Hips { get; init; }
    public required Transform Spine { get; init; }
    public required Transform Head { get; init; }
    public required Transform LeftShoulder { get; init; }
    public required Transform LeftElbow { get; init; }
    public required Transform RightShoulder { get; init; }
    public required Transform RightElbow { get; init; }
    public required Transform LeftHip { get; init; }
    public required Transform LeftKnee { get; init; }
    public required Transform RightHip { get; init; }
    public required Transform RightKnee { get; init; }

    /// <summary>Height of the hips above the feet when standing.</summary>
    public required float HipHeight { get; init; }
}
