using TeloVarin.Platform.Animation;

namespace TeloVarin.Platform.Avatars;

/// <summary>The animator parameters every avatar has, and a controller that holds them.</summary>
public static class AvatarParameters
{
    public const string Forward = "Forward";
    public const string Turn = "Turn";
    public const string ThirdPerson = "ThirdPerson";
    public const string FVertical = "FVertical";
    public const string FHorizontal = "FHorizontal";
    public const string Moving = "Moving";
    public const string Sit = "Sit";
    public const string Emote = "Emote";

    /// <summary>A controller with the avatar parameters and one state; the rig does the posing.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Avatar")
            .AddParameter(Forward, AnimatorParameterType.Float)
            .AddParameter(Turn, AnimatorParameterType.Float)
            .AddParameter(ThirdPerson, AnimatorParameterType.Bool, 1)
            .AddParameter(FVertical, AnimatorParameterType.Float)
            .AddParameter(FHorizontal, AnimatorParameterType.Float)
            .AddParameter(Moving, AnimatorParameterType.Bool)
            .AddParameter(Sit, AnimatorParameterType.Bool)
            .AddParameter(Emote, AnimatorParameterType.Int);
        controller.AddState("Pose", 1f, loop: true);
        return controller;
    }
}
