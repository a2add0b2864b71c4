using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Animation;

public sealed class PageListener : Behaviour, IAnimationEventHandler
{
    public List<string> Heard { get; } = new();

    public void OnAnimationEvent(AnimationEventArgs e) => Heard.Add($"{e.State}:{e.Name}");
}

public class AnimatorComponentTests
{
    [Fact]
    public void The_frame_loop_steps_animators_and_delivers_events_to_the_object()
    {
        using var stage = new TestStage(0.02);
        var book = stage.Create("Book");
        var controller = new AnimatorController("book").AddParameter("Turn", AnimatorParameterType.Trigger);
        controller.AddState("Idle", 1, loop: true);
        controller.AddState("TurnPage", 0.5f).AddEvent(0.25f, "PageHalf").AddEvent(0.5f, "PageDone");
        controller.AddTransition("Idle", "TurnPage").When("Turn", ConditionMode.If);
        controller.AddTransition("TurnPage", "Idle").WithExitTime(1);
        var animator = book.AddComponent<Animator>();
        animator.Controller = controller;
        var listener = book.AddComponent<PageListener>();

        animator.SetTrigger("Turn");
        stage.Step();
        Assert.True(animator.IsInState("TurnPage"));
        stage.StepSeconds(0.3);
        Assert.Equal(["TurnPage:PageHalf"], listener.Heard);
        stage.StepSeconds(0.3);
        Assert.Equal(["TurnPage:PageHalf", "TurnPage:PageDone"], listener.Heard);
        Assert.True(animator.IsInState("Idle"));

        animator.Enabled = false;
        animator.SetTrigger("Turn");
        stage.StepSeconds(0.2);
        Assert.True(animator.IsInState("Idle")); // a disabled animator stands still
    }
}
