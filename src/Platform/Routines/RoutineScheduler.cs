/*
 * Steps iterator bodies: Start runs one at once, and Resume keeps stepping it until Park puts it
 * on a wait or it ends. Park files the routine in _waiting, a deadline queue, _endOfFrame or
 * another routine's Waiters, and Wait records which of these counts. RunFrameWaits and
 * RunEndOfFrame resume the routines that are ready, while Finish wakes those waiting for the
 * routine that ended. Stopping does not search these lists; the passes recognise leftover entries
 * by their state and drop them.
 */
using System.Collections;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Routines;

/// <summary>
/// Runs the routines of one engine. Every wait except the end of the frame and another routine is first
/// checked in the frame after it was yielded. Timed waits sit in deadline queues, so thousands of
/// sleeping routines cost nothing per frame; due ones resume in deadline order (scaled, then real time),
/// then frame and condition waits in the order they began waiting.
/// A routine that throws is logged and ends; the frame goes on.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _waiting = new();
    private readonly DeadlineQueue _scaled = new(RoutineWait.ScaledTime);
    private readonly DeadlineQueue _real = new(RoutineWait.RealTime);
    /// <summary>
    /// Swapped with the list below before each pass, so a routine that yields the end of the frame
    /// again during the pass is held for the next one.
    /// </summary>
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameRunning = new();

    public RoutineScheduler(Engine engine) => _engine = engine;


    /// <summary>
    /// The first step runs before this returns, so the routine may already be done. An inactive or
    /// destroyed owner yields a finished, stopped routine, not an exception.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"A routine cannot start on {owner}: its object is inactive or destroyed.");
            routine.IsDone = true;
            routine.WasStopped = true;
            return routine;
        }

        (owner.Routines ??= new List<Routine>()).Add(routine);
        Resume(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
            return;
        // Set before Finish, which resumes waiters that may read it.
        routine.WasStopped = true;
        Finish(routine);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list is null)
            return;
        // Takes the last entry afresh each time, because Finish removes it from this list and may
        // resume waiters that change the list further.
        while (list.Count > 0)
            Stop(list[^1]);
    }

    public void RunFrameWaits()
    {
        var frame = _engine.Time.FrameCount;
        var scaled = _engine.Time.ScaledTicks;
        var real = _engine.Time.UnscaledTicks;
        _scaled.RunDue(this, scaled, frame);
        _real.RunDue(this, real, frame);

        var count = _waiting.Count;
        var write = 0;
        // Compacts in place while running: write never passes i, so routines still waiting keep
        // their order and no unread entry is overwritten.
        for (var i = 0; i < count; i++)
        {
            var routine = _waiting[i];
            if (routine.IsDone || routine.Wait is not (RoutineWait.NextFrame or RoutineWait.Condition))
                continue;
            if (!IsReady(routine, frame))
            {
                _waiting[write++] = routine;
                continue;
            }

            routine.Wait = RoutineWait.None;
            Resume(routine);
        }

        // Routines that began waiting during this pass were appended after the entries it looked at.
        var appended = _waiting.Count - count;
        // Closes the gap: with count 5, write 2 and 3 appended, entries 5 to 7 move to 2 to 4 and
        // the last 3 slots are removed.
        for (var i = 0; i < appended; i++)
            _waiting[write + i] = _waiting[count + i];
        _waiting.RemoveRange(write + appended, _waiting.Count - write - appended);
    }

    public void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
            return;
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        for (var i = 0; i < _endOfFrameRunning.Count; i++)
        {
            var routine = _endOfFrameRunning[i];
            if (routine.IsDone || routine.Wait != RoutineWait.EndOfFrame)
                continue;
            routine.Wait = RoutineWait.None;
            Resume(routine);
        }

        _endOfFrameRunning.Clear();
    }

    private static bool IsReady(Routine routine, int frame)
    {
        // A routine parked in frame 7 is not ready before frame 8, and its condition is not even
        // asked.
        if (routine.QueuedFrame >= frame)
            return false;
        switch (routine.Wait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.Condition:
                try
                {
                    return !routine.Condition!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    return true; // let the routine go on; its next step decides
                }
            default:
                return false;
        }
    }

    internal void ResumeFromWait(Routine routine)
    {
        // Cleared first, since the queue has already dequeued the entry; otherwise a stop during
        // the step would make Finish count it as stale.
        routine.Wait = RoutineWait.None;
        Resume(routine);
    }

    /// <summary>
    /// Loops while the yielded wait is already over, so yielding a finished routine costs no frame.
    /// </summary>
    private void Resume(Routine routine)
    {
        while (!routine.IsDone)
        {
            bool more;
            // Tells Finish to leave disposal to this method when the step stops its own routine.
            routine.Executing = true;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // A throwing body ends like a completed one, so its waiters still wake.
                more = false;
            }
            finally
            {
                routine.Executing = false;
            }

            if (routine.IsDone)
            {
                // Stopped from inside its own step.
                DisposeBody(routine);
                return;
            }

            if (!more)
            {
                Finish(routine);
                return;
            }

            if (!Park(routine, routine.Body.Current))
                continue;
            return;
        }
    }

    /// <summary>Puts the routine on the wait it yielded; false when that wait is already over.</summary>
    private bool Park(Routine routine, object? instruction)
    {
        var time = _engine.Time;
        // Compared with the current frame by IsReady and the deadline queues, so even a deadline
        // already reached waits for a later frame.
        routine.QueuedFrame = time.FrameCount;
        switch (instruction)
        {
            case null:
                Enqueue(routine, RoutineWait.NextFrame);
                return true;
            case WaitSeconds wait:
                _scaled.Add(routine, time.ScaledTicks + TimeTicks.FromSecondsToTicks(wait.Seconds));
                return true;
            case WaitRealSeconds wait:
                _real.Add(routine, time.UnscaledTicks + TimeTicks.FromSecondsToTicks(wait.Seconds));
                return true;
            case WaitEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                _endOfFrame.Add(routine);
                return true;
            case Routine other:
                return AwaitRoutine(routine, other);
            case IEnumerator nested:
                // The nested body runs its first step here as a routine of its own on the same
                // owner. If it ends in that step, or cannot start, the outer one goes on at once.
                // Stopping the outer routine alone does not stop it.
                return AwaitRoutine(routine, Start(routine.Owner, nested));
            case IWaitCondition condition:
                routine.Condition = condition;
                Enqueue(routine, RoutineWait.Condition);
                return true;
            default:
                // Anything else waits one frame.
                Enqueue(routine, RoutineWait.NextFrame);
                return true;
        }
    }

    /// <summary>
    /// The waiter joins no list of the scheduler; only Finish of the other routine wakes it.
    /// </summary>
    private static bool AwaitRoutine(Routine routine, Routine other)
    {
        if (other.IsDone)
            return false;
        routine.Wait = RoutineWait.Routine;
        (other.Waiters ??= new List<Routine>()).Add(routine);
        return true;
    }

    private void Enqueue(Routine routine, RoutineWait wait)
    {
        routine.Wait = wait;
        _waiting.Add(routine);
    }

    private void Finish(Routine routine)
    {
        // Must read Wait before it is cleared below: the heap still holds the entry, and Forget
        // counts it towards a rebuild.
        if (routine.Wait == RoutineWait.ScaledTime)
            _scaled.Forget();
        else if (routine.Wait == RoutineWait.RealTime)
            _real.Forget();
        // Set before disposal and waking, so a nested Stop returns early and nobody can begin
        // waiting on this routine any more.
        routine.IsDone = true;
        routine.Wait = RoutineWait.None;
        routine.Condition = null;
        routine.Owner.Routines?.Remove(routine);
        if (!routine.Executing)
            DisposeBody(routine);

        var waiters = routine.Waiters;
        if (waiters is null)
            return;
        routine.Waiters = null;
        // Waiters resume right here, in the order they yielded, not in the next frame.
        foreach (var waiter in waiters)
        {
            if (waiter.IsDone || waiter.Wait != RoutineWait.Routine)
                continue;
            waiter.Wait = RoutineWait.None;
            Resume(waiter);
        }
    }

    /// <summary>
    /// Disposing an iterator suspended at a yield runs its pending finally blocks. Their exceptions
    /// are logged so that Finish still reaches the waiters.
    /// </summary>
    private static void DisposeBody(Routine routine)
    {
        try
        {
            (routine.Body as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
