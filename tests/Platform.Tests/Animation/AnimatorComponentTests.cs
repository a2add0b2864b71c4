/*
 * Runs Animator components through the frame loop of a TestStage and checks what reaches the game
 * object they sit on. PageListener is added to the same object as the animator and stores each
 * event as "state:event", so a test compares plain strings. One test follows a trigger from Idle
 * through TurnPage and back, then disables the animator. The other copies an inactive template and
 * checks that the copy shares the controller but has its own machine and parameter values.
 */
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
        // The single step above has already entered TurnPage, so 0.3 s more passes the event at
        // 0.25 s but not the one at 0.5 s.
        stage.StepSeconds(0.3);
        Assert.Equal(["TurnPage:PageHalf"], listener.Heard);
        // About 0.6 s in all runs past the 0.5 s state: the event placed exactly at its end must
        // still fire before the exit time leads back to Idle.
        stage.StepSeconds(0.3);
        Assert.Equal(["TurnPage:PageHalf", "TurnPage:PageDone"], listener.Heard);
        Assert.True(animator.IsInState("Idle"));

        animator.Enabled = false;
        animator.SetTrigger("Turn");
        stage.StepSeconds(0.2);
        Assert.True(animator.IsInState("Idle")); // a disabled animator stands still
    }
}

public class AnimatorCopyTests
{
    [Fact]
    public void A_template_copy_runs_its_own_parameters_and_events()
    {
        using var stage = new TestStage(0.02);
        var template = stage.Create("Template");
        template.SetActive(false);
        var controller = new AnimatorController("avatar").AddParameter("Emote", AnimatorParameterType.Int);
        controller.AddState("Idle", 0.1f, loop: true).AddEvent(0.05f, "Tick");
        var original = template.AddComponent<Animator>();
        original.Controller = controller;
        original.SetInteger("Emote", 4);

        var copy = EngineObject.Instantiate(template);
        // The copy comes from an inactive template, so it is switched on before its animator is
        // expected to run.
        copy.SetActive(true);
        var animator = copy.GetComponent<Animator>()!;
        var listener = copy.AddComponent<PageListener>();
        animator.SetInteger("Emote", 2);

        Assert.Same(controller, animator.Controller);
        Assert.NotSame(original.Machine, animator.Machine);
        Assert.Equal(4, original.GetInteger("Emote"));
        Assert.Equal(2, animator.GetInteger("Emote"));
        // Five frames of 0.02 s make 0.1 s, which passes the event at 0.05 s.
        stage.Step(5);
        Assert.Contains("Idle:Tick", listener.Heard);
    }
}
