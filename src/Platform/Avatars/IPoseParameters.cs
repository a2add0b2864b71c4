using TeloVarin.Platform.Animation;

namespace TeloVarin.Platform.Avatars;

/// <summary>Where the rig reads "Forward", "Turn", "Sit" and "Emote".</summary>
public interface IPoseParameters
{
    float GetFloat(string name);

    bool GetBool(string name);

    int GetInteger(string name);
}

/// <summary>An animator's parameters.</summary>
public sealed class AnimatorPoseParameters(Animator animator) : IPoseParameters
{
    public float GetFloat(string name) => animator.GetFloat(name);

    public bool GetBool(string name) => animator.GetBool(name);

    public int GetInteger(string name) => animator.GetInteger(name);
}
