using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Http;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Hosting;

/// <summary>
/// Every system an engine is made with, and where each one's frame work runs: the one place that
/// says the order. Within a phase lower orders run first; hooks of equal order run in the order added.
/// </summary>
public static class PlatformSystems
{
    /// <summary>Input is sampled before anything else reads it.</summary>
    public const int InputSampleOrder = -1000;

    /// <summary>The interface's pointer events, on the input just sampled.</summary>
    public const int UIEventOrder = 100;

    public const int PhysicsStepOrder = 0;

    public const int TweenStepOrder = 0;

    /// <summary>Loopback audio rooms hook in while they exist: after the tweens, before the animators.</summary>
    public const int LoopbackRoomOrder = 50;

    public const int AnimatorStepOrder = 100;

    /// <summary>Layout last in the late phase, so it sees everything the late updates changed.</summary>
    public const int UILayoutOrder = 1000;

    /// <summary>The window's drawing of the world and the canvases (Desktop).</summary>
    public const int DrawOrder = 0;

    internal static void AddTo(Engine engine)
    {
        var systems = engine.Systems;
        systems.Add(new InputState())
            .RunsIn(FramePhase.Input, InputSampleOrder, input => input.Sample(engine.Time.UnscaledElapsed));
        systems.Add(new UIContext(engine))
            .RunsIn(FramePhase.Input, UIEventOrder, ui => ui.Events.Process())
            .RunsIn(FramePhase.Late, UILayoutOrder, ui => ui.LayoutNow());
        systems.Add(new PhysicsScene(engine))
            .RunsIn(FramePhase.FixedStep, PhysicsStepOrder, physics => physics.Step());
        systems.Add(new TweenRunner())
            .RunsIn(FramePhase.AfterUpdate, TweenStepOrder, tweens => tweens.Update(engine.Time.Delta, engine.Time.UnscaledDelta));
        systems.Add(new AnimatorSystem())
            .RunsIn(FramePhase.AfterUpdate, AnimatorStepOrder, animators => animators.Step(engine.Time.Delta));
        systems.Add(new RenderWorld());
        systems.Add(new AudioSystem());
        systems.Add(new AudioRoomHost(engine));
        systems.Add(new HttpService(engine.Post));
        systems.Add(new OpenContentPackages());
    }
}
