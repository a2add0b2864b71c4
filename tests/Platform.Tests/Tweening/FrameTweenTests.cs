/*
 * Runs tweens from the static Tweens class against real UI elements and scene objects, with time
 * advanced by the UiStage's stage instead of by a runner of the test's own. The tests set up a
 * tween, step the clock by a known amount and compare the element with the value due at that
 * moment. They also cover how a tween ends: by running out, by Complete, by Kill or by the loss of
 * its object.
 */
using System.Numerics;
using TeloVarin.Platform.Tests.UI;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.Tweening;

public class FrameTweenTests
{
    [Fact]
    public void A_fade_runs_on_the_frame_clock_and_completes_once()
    {
        using var ui = new UiStage();
        var image = ui.Box("Toast", 500, 500, 100, 100);
        image.Alpha = 0;
        var done = 0;
        Tweens.Fade(image, 0.8f, 0.2f).SetEase(Ease.Linear).OnComplete(() => done++);
        ui.Stage.StepSeconds(0.1);
        // Half of the 0.2 s has passed, and linear easing from 0 to 0.8 gives 0.4.
        Assert.Equal(0.4f, image.Alpha, 3);
        ui.Stage.StepSeconds(0.1);
        Assert.Equal(0.8f, image.Alpha, 4);
        Assert.Equal(1, done);
        ui.Stage.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Typing_shows_twenty_characters_a_second_and_completes_at_once_on_demand()
    {
        using var ui = new UiStage();
        var label = ui.Element<Label>("Line", 500, 500, 400, 100);
        var line = "<b>" + new string('字', 38) + "</b>ab"; // 40 visible characters
        // 40 characters at 20 a second take 2 s, so 0.5 s shows 10. The tags count as no
        // characters, and the closing tag is present even in the partial text.
        var typing = Tweens.TypeText(label, line, 40 / 20f);
        ui.Stage.StepSeconds(0.5);
        Assert.Equal("<b>" + new string('字', 10) + "</b>", label.Text);
        typing.Complete();
        Assert.Equal(line, label.Text);
        Assert.False(typing.IsActive);

        var next = Tweens.TypeText(label, "abcd", 0.2f);
        ui.Stage.StepSeconds(0.2);
        Assert.Equal("abcd", label.Text);
        Assert.True(next.IsComplete);
    }

    [Fact]
    public void Moves_and_scales_hit_their_targets_and_kill_by_target_stops_them()
    {
        using var ui = new UiStage();
        var panel = ui.Box("Panel", 0, 0, 10, 10);
        Tweens.MoveAnchored(panel.RectTransform, new Vector2(100, 50), 0.4f);
        Tweens.Scale(panel.Transform, new Vector3(2, 2, 1), 0.4f).SetEase(Ease.InOutCubic);
        var world = ui.Stage.Create("Thing");
        // The 0.5 s delay outlasts the first 0.4 s step, so the object has not moved by then.
        // After 1 s in all it is halfway through its 1 s move, and Z lies strictly between 0 and
        // 10.
        Tweens.Move(world.Transform, new Vector3(0, 0, 10), 1f).SetDelay(0.5f);
        ui.Stage.StepSeconds(0.4);
        Assert.Equal(new Vector2(100, 50), panel.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, world.Transform.Position);
        ui.Stage.StepSeconds(0.6);
        // Kill returns how many tweens it stopped. The position must then hold through another
        // second, which would have been enough to finish the move.
        Assert.Equal(1, Tweens.Kill(world.Transform));
        var stoppedAt = world.Transform.Position;
        Assert.InRange(stoppedAt.Z, 0.01f, 9.99f);
        ui.Stage.StepSeconds(1);
        Assert.Equal(stoppedAt, world.Transform.Position);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_without_its_callback()
    {
        using var ui = new UiStage();
        var image = ui.Box("Gone", 0, 0, 10, 10);
        var done = false;
        var fade = Tweens.Fade(image, 0, 1f).OnComplete(() => done = true);
        ui.Frame();
        // The fade is under way when its object goes. The 2 s that follow exceed its 1 s duration,
        // so a callback tied to time alone would have fired.
        TeloVarin.Platform.Objects.EngineObject.Destroy(image.SceneObject);
        ui.Stage.StepSeconds(2);
        Assert.False(fade.IsActive);
        Assert.False(done);
    }
}
