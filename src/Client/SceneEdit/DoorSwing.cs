using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// A door of a content scene: when it wakes it gives itself an animator with one bool that swings
/// <see cref="leaf"/> open, and hands it to the door's interaction and trigger volume.
/// </summary>
public sealed class DoorSwing : Behaviour
{
    public string paramName = "Open";
    public Transform? leaf;
    public float openYaw = 100f;

    protected override void Awake()
    {
        var controller = new AnimatorController("Door") { DefaultState = "Shut" };
        controller.AddParameter(paramName, AnimatorParameterType.Bool);
        controller.AddState("Shut", 1f, loop: true);
        controller.AddState("Opened", 1f, loop: true);
        controller.AddTransition("Shut", "Opened").When(paramName, ConditionMode.If);
        controller.AddTransition("Opened", "Shut").When(paramName, ConditionMode.IfNot);
        var animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        if (leaf is not null)
        {
            var pose = leaf.SceneObject.AddComponent<AnimatorPose>();
            pose.animator = animator;
            pose.poses.Add(new AnimatorPoseEntry { State = "Shut", LocalPosition = leaf.LocalPosition, LocalEulerAngles = leaf.LocalEulerAngles });
            pose.poses.Add(new AnimatorPoseEntry { State = "Opened", LocalPosition = leaf.LocalPosition, LocalEulerAngles = leaf.LocalEulerAngles + new Vector3(0, openYaw, 0) });
        }

        if (GetComponent<InteractAnimatorBool>() is { } use)
            use.animator = animator;
        if (GetComponent<PlayerTriggerEnter_AnimatorBool>() is { } volume)
            volume.animator = animator;
    }
}
