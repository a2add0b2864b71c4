namespace TeloVarin.Platform.Animation;

/// <summary>Behaviours on an animator's object that hear its animation events.</summary>
public interface IAnimationEventHandler
{
    void OnAnimationEvent(AnimationEventArgs e);
}
