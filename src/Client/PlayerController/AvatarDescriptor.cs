using System.Numerics;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Player;

/// <summary>Names an avatar's two camera points and its animator, and can put the points back where they began.</summary>
public sealed class AvatarDescriptor : Behaviour
{
    public Transform? tpvPoint;
    public Transform? fpvPoint;
    public Animator? avatarAnimator;

    [NotCopied] private Vector3 defaultFpvPos;
    [NotCopied] private Vector3 defaultTpvPos;
    [NotCopied] private Quaternion defaultFpvRot = Quaternion.Identity;
    [NotCopied] private Quaternion defaultTpvRot = Quaternion.Identity;

    // Taken on wake rather than start: the player may reset the view in the frame the avatar appears.
    protected override void Awake()
    {
        if (fpvPoint is not null)
        {
            defaultFpvPos = fpvPoint.LocalPosition;
            defaultFpvRot = fpvPoint.LocalRotation;
        }

        if (tpvPoint is not null)
        {
            defaultTpvPos = tpvPoint.LocalPosition;
            defaultTpvRot = tpvPoint.LocalRotation;
        }
    }

    /// <summary>Both camera points back to their local poses at wake.</summary>
    public void ResetView()
    {
        if (fpvPoint is not null)
        {
            fpvPoint.LocalPosition = defaultFpvPos;
            fpvPoint.LocalRotation = defaultFpvRot;
        }

        if (tpvPoint is not null)
        {
            tpvPoint.LocalPosition = defaultTpvPos;
            tpvPoint.LocalRotation = defaultTpvRot;
        }
    }
}
