using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Runtime;

public sealed partial class Engine
{
    private bool _frameOpen;
    private bool _inFrame;

    /// <summary>Runs one whole frame.</summary>
    public void Tick()
    {
        UpdateFrame();
        RenderFrame();
    }

    /// <summary>
    /// The first part of a frame: input, posted actions, scene operations, fixed steps, start, update,
    /// routines and delayed calls, after-update hooks and late update. A windowed backend calls this from
    /// its update and <see cref="RenderFrame"/> from its draw.
    /// </summary>
    public void UpdateFrame()
    {
        using var _ = Enter();
        BeginRun();
        try
        {
            if (_frameOpen)
                FinishFrame(render: false);
            _frameOpen = true;
            RunUpdatePart();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunUpdatePart()
    {
        Time.BeginFrame();
        Hooks.Run(FramePhase.Input);
        _posted.Drain();
        Scenes.Advance();

        while (Time.TryBeginFixedStep())
        {
            Roster.RunFixedUpdate();
            Hooks.Run(FramePhase.FixedStep);
        }

        Time.EndFixedSteps();

        StartQueue.Drain();
        Roster.RunUpdate();
        Routines.RunFrameWaits();
        Invokes.RunDue();
        Destruction.PromoteDue();
        Hooks.Run(FramePhase.AfterUpdate);
        Roster.RunLateUpdate();
        Hooks.Run(FramePhase.Late);
    }

    /// <summary>The rest of the frame: drawing, end-of-frame routines and hooks, then destruction.</summary>
    public void RenderFrame()
    {
        if (!_frameOpen)
            return;
        using var _ = Enter();
        BeginRun();
        try
        {
            FinishFrame(render: true);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void BeginRun()
    {
        if (_inFrame)
            throw new InvalidOperationException("A frame cannot be run from inside a frame of the same engine.");
        _inFrame = true;
    }

    private void FinishFrame(bool render)
    {
        _frameOpen = false;
        if (render)
            Hooks.Run(FramePhase.Render);
        Routines.RunEndOfFrame();
        Hooks.Run(FramePhase.EndOfFrame);
        Destruction.FlushPending();
        Roster.Compact();
    }
}
