/*
 * Checks AnimatorMachine by itself, without a stage or game object. Each test describes states,
 * parameters and transitions in an AnimatorController, hands it to a machine, sets parameters and
 * then moves time on with Update. Results are read from the current state, and from EventRaised
 * where events matter. Because the tests choose the time steps, which update takes a transition or
 * raises an event can be worked out by hand.
 */
using TeloVarin.Platform.Animation;

namespace TeloVarin.Platform.Tests.Animation;

public class AnimatorMachineTests
{
    // the panel: closed <-> open on the bool "PanelOpen", each animation a third of a second
    private static AnimatorController Panel()
    {
        var c = new AnimatorController("panel").AddParameter("PanelOpen", AnimatorParameterType.Bool);
        c.AddState("Closed");
        // The event lies exactly at the state's length, so the update that leaves the state by its
        // exit time has to raise it as well.
        c.AddState("Opening", 1f / 3).AddEvent(1f / 3, "Opened");
        c.AddState("Open", 1f, loop: true);
        c.AddState("Closing", 1f / 3).AddEvent(1f / 3, "Closed");
        c.AddTransition("Closed", "Opening").When("PanelOpen", ConditionMode.If);
        c.AddTransition("Opening", "Open").WithExitTime(1f);
        c.AddTransition("Open", "Closing").When("PanelOpen", ConditionMode.IfNot);
        // A panel told to close while still opening goes straight to Closing and does not have to
        // reach Open first.
        c.AddTransition("Opening", "Closing").When("PanelOpen", ConditionMode.IfNot);
        c.AddTransition("Closing", "Closed").WithExitTime(1f);
        return c;
    }

    private static void Run(AnimatorMachine m, int frames, float dt = 0.05f)
    {
        for (var i = 0; i < frames; i++)
            m.Update(dt);
    }

    [Fact]
    public void Bool_parameter_drives_open_and_close_with_exit_times_and_events()
    {
        var m = new AnimatorMachine(Panel());
        var events = new List<string>();
        m.EventRaised += e => events.Add(e.Name);
        Assert.True(m.IsInState("Closed"));
        // With PanelOpen still false no condition out of Closed holds, so passing time alone must
        // not move the machine.
        Run(m, 3);
        Assert.True(m.IsInState("Closed"));

        m.SetBool("PanelOpen", true);
        // The update that takes the transition adds no time to the new state; the counts below
        // start from zero after it.
        Run(m, 1);
        Assert.True(m.IsInState("Opening"));
        Run(m, 6); // 0.3 s into a 0.333 s state
        Assert.True(m.IsInState("Opening"));
        Assert.Empty(events);
        // The seventh step brings the state to 0.35 s, past 0.333 s, so the event and the move to
        // Open both happen in this one update.
        Run(m, 1);
        Assert.Equal(["Opened"], events);
        Assert.True(m.IsInState("Open"));

        m.SetBool("PanelOpen", false);
        Run(m, 1);
        Assert.True(m.IsInState("Closing"));
        Run(m, 7);
        Assert.True(m.IsInState("Closed"));
        Assert.Equal(["Opened", "Closed"], events);
    }

    [Fact]
    public void Triggers_are_consumed_by_the_transition_that_uses_them()
    {
        var c = new AnimatorController().AddParameter("Emote", AnimatorParameterType.Trigger);
        c.AddState("Idle", 1, loop: true);
        c.AddState("Wave", 0.5f);
        c.AddTransition("Idle", "Wave").When("Emote", ConditionMode.If);
        c.AddTransition("Wave", "Idle").WithExitTime(1);
        var m = new AnimatorMachine(c);
        m.SetTrigger("Emote");
        m.Update(0.1f);
        Assert.True(m.IsInState("Wave"));
        // A trigger can be read like a bool; false here shows that the transition has used it up,
        // so it cannot start a second Wave.
        Assert.False(m.GetBool("Emote"));
        // 0.6 s is beyond the 0.5 s state, and the small update after it leaves time for the exit
        // to be taken.
        m.Update(0.6f);
        m.Update(0.01f);
        Assert.True(m.IsInState("Idle"));
    }

    [Theory]
    [InlineData(0, "Stopped")]
    [InlineData(1, "Running")]
    [InlineData(2, "Arriving")]
    [InlineData(7, "Stopped")]
    public void Int_and_float_conditions_pick_the_state(int status, string expected)
    {
        var c = new AnimatorController()
            .AddParameter("trainStatus", AnimatorParameterType.Int)
            .AddParameter("Forward", AnimatorParameterType.Float);
        c.AddState("Stopped", 1, loop: true);
        c.AddState("Running", 1, loop: true);
        c.AddState("Arriving", 1, loop: true);
        // A null source lets the transition start from whatever state is current. Chained
        // conditions must all hold: status 1 picks Running because Forward is 0.5, above 0.1.
        c.AddTransition(null, "Running").When("trainStatus", ConditionMode.Equals, 1).When("Forward", ConditionMode.Greater, 0.1f);
        c.AddTransition(null, "Arriving").When("trainStatus", ConditionMode.Equals, 2);
        // Status 7 is neither 1 nor 2, so both conditions hold and it falls back to Stopped just
        // as 0 does.
        c.AddTransition(null, "Stopped").When("trainStatus", ConditionMode.NotEquals, 1).When("trainStatus", ConditionMode.NotEquals, 2);
        var m = new AnimatorMachine(c);
        m.SetInteger("trainStatus", status);
        m.SetFloat("Forward", 0.5f);
        m.Update(0.1f);
        // The second update tests the same rules again and must not move the machine away from the
        // state already chosen.
        m.Update(0.1f);
        Assert.Equal(expected, m.CurrentState!.Name);
    }

    [Fact]
    public void Looping_states_raise_their_events_on_every_pass()
    {
        var c = new AnimatorController();
        c.AddState("Walk", 1f, loop: true).AddEvent(0f, "StepLeft").AddEvent(0.5f, "StepRight");
        var m = new AnimatorMachine(c);
        var events = new List<string>();
        m.EventRaised += e => events.Add(e.Name);
        m.Play("Walk");
        // 51 steps of 0.05 s make 2.55 s, so the last event at 2.5 s does not hang on float
        // rounding. The passes give 0, 0.5, 1, 1.5, 2 and 2.5 s, six events, with the one at time
        // 0 raised on entry too.
        Run(m, 51, 0.05f); // just past 2.5 s
        Assert.Equal(["StepLeft", "StepRight", "StepLeft", "StepRight", "StepLeft", "StepRight"], events);
    }

    [Fact]
    public void A_blend_keeps_the_old_state_current_until_it_ends()
    {
        var c = new AnimatorController().AddParameter("Sit", AnimatorParameterType.Bool);
        c.AddState("Stand", 1, loop: true);
        c.AddState("Sit", 1, loop: true).AddEvent(0.1f, "Seated");
        c.AddTransition("Stand", "Sit").When("Sit", ConditionMode.If).WithDuration(0.25f);
        var m = new AnimatorMachine(c);
        var events = new List<string>();
        m.EventRaised += e => events.Add(e.Name);
        m.SetBool("Sit", true);
        // This update starts the blend and leaves the new state's time at 0, as the 0.3 s checked
        // at the end shows.
        m.Update(0.1f);
        Assert.True(m.IsInTransition);
        Assert.True(m.IsInState("Stand"));
        m.Update(0.1f);
        m.Update(0.1f);
        Assert.Equal(["Seated"], events); // the next state's time runs during the blend
        // The new state reaches 0.3 s, past the 0.25 s blend, and becomes current. It keeps the
        // time it gathered during the blend instead of starting again at 0.
        m.Update(0.1f);
        Assert.False(m.IsInTransition);
        Assert.True(m.IsInState("Sit"));
        Assert.Equal(0.3f, m.StateTime, 4);
    }

    [Fact]
    public void Unknown_parameters_are_ignored()
    {
        var m = new AnimatorMachine(Panel());
        // Setting a parameter that the controller does not declare neither throws nor adds it, so
        // reading it gives false.
        m.SetBool("NoSuch", true);
        Assert.False(m.GetBool("NoSuch"));
        m.Update(0.1f);
        Assert.True(m.IsInState("Closed"));
    }
}
