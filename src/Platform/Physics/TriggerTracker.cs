using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// Finds, after each physics step, which trigger volumes overlap which colliders, and reports enter, stay
/// and exit to the handlers on both objects. One side must move as a body (a character controller or a
/// kinematic body). A collider never triggers colliders on its own object or on objects above or below it
/// in its hierarchy. A pair whose collider is switched off or destroyed is
/// dropped without an exit.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly PhysicsScene _scene;
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<(Collider, Collider), int> _pairs = new();
    private readonly List<(Collider, Collider)> _ordered = new();
    private readonly List<(Collider, Collider)> _ended = new();
    private readonly List<(Collider, Collider)> _entered = new();
    private readonly List<(Collider, Collider)> _stayed = new();
    private readonly List<Collider> _stepTriggers = new();
    private readonly List<ColliderProxy> _overlaps = new();
    private readonly List<ITriggerEnterHandler> _enter = new();
    private readonly List<ITriggerStayHandler> _stay = new();
    private readonly List<ITriggerExitHandler> _exit = new();
    private int _stamp;

    public TriggerTracker(PhysicsScene scene) => _scene = scene;

    public void AddTrigger(Collider trigger)
    {
        if (!_triggers.Contains(trigger))
            _triggers.Add(trigger);
    }

    public void Forget(Collider collider)
    {
        _triggers.Remove(collider);
        if (_pairs.Count == 0)
            return;
        foreach (var key in _pairs.Keys.Where(k => ReferenceEquals(k.Item1, collider) || ReferenceEquals(k.Item2, collider)).ToList())
            _pairs.Remove(key);
        _ordered.RemoveAll(k => ReferenceEquals(k.Item1, collider) || ReferenceEquals(k.Item2, collider));
    }

    public void Step()
    {
        var stamp = ++_stamp;
        var entered = _entered;
        var stayed = _stayed;
        entered.Clear();
        stayed.Clear();
        _stepTriggers.Clear();
        _stepTriggers.AddRange(_triggers);
        foreach (var trigger in _stepTriggers)
        {
            _overlaps.Clear();
            _scene.World.OverlapShape(trigger.Proxy.Shape, _overlaps);
            foreach (var proxy in _overlaps)
            {
                if (proxy.Owner is not Collider other || ReferenceEquals(other, trigger) || !(trigger.IsBody || other.IsBody) ||
                    Related(trigger, other))
                    continue;
                var key = Key(trigger, other);
                if (_pairs.TryGetValue(key, out var seen))
                {
                    if (seen == stamp)
                        continue;
                    _pairs[key] = stamp;
                    stayed.Add(key);
                }
                else
                {
                    _pairs[key] = stamp;
                    _ordered.Add(key);
                    entered.Add(key);
                }
            }
        }

        _ended.Clear();
        foreach (var key in _ordered)
            if (_pairs[key] != stamp)
                _ended.Add(key);
        foreach (var key in _ended)
        {
            _pairs.Remove(key);
            _ordered.Remove(key);
        }

        // A handler may switch a collider off: each delivery checks that both sides are still on.
        foreach (var (a, b) in entered)
            if (Live(a) && Live(b))
                Deliver(a, b, _enter, static (h, o) => h.OnTriggerEnter(o));
        foreach (var (a, b) in stayed)
            if (Live(a) && Live(b))
                Deliver(a, b, _stay, static (h, o) => h.OnTriggerStay(o));
        foreach (var (a, b) in _ended)
            if (Live(a) && Live(b))
                Deliver(a, b, _exit, static (h, o) => h.OnTriggerExit(o));
    }

    private static bool Live(Collider c) => !c.IsDestroyed && c.SceneSlot >= 0;

    private static bool Related(Collider a, Collider b)
    {
        var ta = a.Transform;
        var tb = b.Transform;
        return ReferenceEquals(ta, tb) || ta.IsChildOf(tb) || tb.IsChildOf(ta);
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.Id <= b.Id ? (a, b) : (b, a);

    private static void Deliver<T>(Collider a, Collider b, List<T> handlers, Action<T, Collider> call) where T : class
    {
        // Both sides hear of it: each object's handlers get the other collider.
        Call(a, b, handlers, call);
        Call(b, a, handlers, call);
    }

    private static void Call<T>(Collider self, Collider other, List<T> handlers, Action<T, Collider> call) where T : class
    {
        if (!Live(self))
            return;
        handlers.Clear();
        self.SceneObject.GetComponents(handlers);
        for (var i = 0; i < handlers.Count; i++)
        {
            var handler = handlers[i];
            if (handler is Behaviour { IsActiveAndEnabled: false })
                continue;
            try
            {
                call(handler, other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
