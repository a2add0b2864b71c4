/*
 * Collects objects to destroy and takes them down in one flush. Schedule puts a target in the
 * pending list, or in the delayed list when it has a delay. PromoteDue moves entries that have
 * come due to the pending list, and FlushPending hands each pending target to DestroyNow. The
 * engine promotes after the updates and flushes at the end of the frame, so a delay that has run
 * out is honoured in that same frame.
 */
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Runtime;

/// <summary>Destroys objects at the end of the frame (or after a delay), and at once when asked.</summary>
internal sealed class Destruction
{
    private readonly Engine _engine;
    private readonly List<EngineObject> _pending = new();
    private readonly List<(EngineObject Target, long Due)> _delayed = new();

    public Destruction(Engine engine) => _engine = engine;

    public void Schedule(EngineObject target, float delaySeconds)
    {
        if (target.IsDestroyPending)
            return;
        if (delaySeconds > 0f)
        {
            // Due is in scaled ticks, so a time scale of zero holds it back; 0.5 s adds 5,000,000
            // ticks. IsDestroyPending stays false, so an immediate request can still overtake this
            // one.
            _delayed.Add((target, _engine.Time.ScaledTicks + TimeTicks.FromSecondsToTicks(delaySeconds)));
            return;
        }

        target.IsDestroyPending = true;
        _pending.Add(target);
    }

    /// <summary>Moves delayed destructions that are due into this frame's list.</summary>
    public void PromoteDue()
    {
        if (_delayed.Count == 0)
            return;
        var now = _engine.Time.ScaledTicks;
        // Kept entries slide down in their old order: with dues 5, 9, 7 and now 7, the 9 moves to
        // slot 0 and the last two slots are cut.
        var write = 0;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var entry = _delayed[i];
            if (entry.Due <= now)
                Schedule(entry.Target, 0f);
            else
                _delayed[write++] = entry;
        }

        _delayed.RemoveRange(write, _delayed.Count - write);
    }

    public void FlushPending()
    {
        // Destroy callbacks may destroy more; those go in this same flush.
        for (var i = 0; i < _pending.Count; i++)
            DestroyNow(_pending[i]);
        _pending.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
            return;
        switch (target)
        {
            case SceneObject obj:
                DestroyObject(obj);
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    private static void DestroyObject(SceneObject obj)
    {
        // IsDestroyed is set only at the end, so this stops a callback from re-entering the
        // teardown.
        if (obj.Destroying)
            return;
        obj.MarkDestroying();
        obj.UpdateHierarchyFlags();
        // The whole subtree is torn down before its first destroyed callback, and those callbacks
        // run before the object leaves its parent.
        TearDown(obj);
        CallDestroyed(obj);
        obj.Transform.DetachFromParentForDestroy();
        MarkDestroyed(obj);
    }

    private static void DestroyComponent(Component component)
    {
        if (component is Transform)
            throw new InvalidOperationException("A transform is destroyed with its scene object.");
        component.TearDown();
        component.CallDestroyed();
        component.SceneObject.RemoveComponent(component);
        component.IsDestroyed = true;
    }

    private static void TearDown(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
            components[i].TearDown();
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            TearDown(t.GetChild(i).SceneObject);
    }

    private static void CallDestroyed(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
            components[i].CallDestroyed();
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            CallDestroyed(t.GetChild(i).SceneObject);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var component in obj.ComponentList)
            component.IsDestroyed = true;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            MarkDestroyed(t.GetChild(i).SceneObject);
    }
}
