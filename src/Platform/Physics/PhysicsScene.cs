using System.Numerics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// The physics of one engine: its enabled colliders in a <see cref="PhysicsWorld"/>, synced to their
/// transforms at every physics step, trigger overlaps reported after each step, and the queries scripts use.
/// Queries sync first when no sync has happened in the current frame or step, so they see transforms as of then.
/// </summary>
public sealed class PhysicsScene
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    private readonly TriggerTracker _triggers;
    private int _steps;
    private (int frame, int step) _syncedAt = (-1, -1);

    internal PhysicsScene(Engine engine)
    {
        _engine = engine;
        _triggers = new TriggerTracker(this);
    }

    public static PhysicsScene Of(Engine engine) => engine.Get<PhysicsScene>();

    /// <summary>The physics of the engine of the calling thread.</summary>
    public static PhysicsScene Current => Of(Engine.Current);

    public PhysicsWorld World { get; } = new();

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider collider)
    {
        if (collider.SceneSlot >= 0)
            return;
        collider.SceneSlot = _colliders.Count;
        _colliders.Add(collider);
        World.Add(collider.Proxy);
        if (collider.IsTrigger)
            _triggers.AddTrigger(collider);
    }

    internal void Unregister(Collider collider)
    {
        var slot = collider.SceneSlot;
        if (slot < 0)
            return;
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.SceneSlot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.SceneSlot = -1;
        World.Remove(collider.Proxy);
        _triggers.Forget(collider);
    }

    internal void TriggerFlagChanged(Collider collider)
    {
        if (collider.SceneSlot < 0)
            return;
        if (collider.IsTrigger)
            _triggers.AddTrigger(collider);
        else
            _triggers.Forget(collider);
    }

    /// <summary>Brings every collider to its object's current transform.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _colliders.Count; i++)
            _colliders[i].Sync();
        _syncedAt = (_engine.Time.FrameCount, _steps);
    }

    internal void EnsureSynced()
    {
        if (_syncedAt != (_engine.Time.FrameCount, _steps))
            SyncTransforms();
    }

    /// <summary>One physics step: sync, then triggers (the engine runs it at every fixed step).</summary>
    internal void Step()
    {
        SyncTransforms();
        _triggers.Step();
        _steps++;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsWorld.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        EnsureSynced();
        return World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsWorld.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        EnsureSynced();
        return World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsWorld.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        EnsureSynced();
        return World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>The colliders overlapping a sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsWorld.AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        EnsureSynced();
        var proxies = new List<ColliderProxy>();
        World.OverlapSphere(center, radius, proxies, layerMask, triggers);
        return proxies.Select(p => p.Owner).OfType<Collider>().ToList();
    }
}
