using System.Collections;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Objects;

/// <summary>
/// A component with lifecycle callbacks. Order: Awake when its object is first active, OnEnable each
/// time it becomes enabled and active, Start once before its first update, then FixedUpdate, Update and
/// LateUpdate every frame while enabled and active, OnDisable, and OnDestroy if it ever woke.
/// A callback that throws is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _on;
    private bool _started;
    private bool _destroying;
    internal bool StartQueued;
    internal bool InRoster;
    internal readonly int[] Slots = { -1, -1, -1 };
    internal FrameCallbacks Callbacks;
    internal List<Routine>? Routines;

    /// <summary>Whether the behaviour wants its callbacks; it gets them only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAttached && !IsDestroyed)
                Refresh();
        }
    }

    /// <summary>Enabled, on an active object, and past OnEnable.</summary>
    public bool IsActiveAndEnabled => _on;

    internal bool IsOn => _on;

    internal bool HasStarted => _started;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>Starts a routine on this behaviour; it runs up to its first wait before this returns.
    /// It ends when this behaviour is destroyed or its object deactivated, not when it is only disabled.</summary>
    public Routine StartRoutine(IEnumerator body) => OwnerEngine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
            OwnerEngine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => OwnerEngine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method of this behaviour named so after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        OwnerEngine.Invokes.Schedule(this, methodName, delaySeconds, 0f);

    /// <summary>Calls the named method after a delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (!(repeatSeconds > 0f))
            throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "A repeated call needs a repeat time above zero.");
        OwnerEngine.Invokes.Schedule(this, methodName, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke() => OwnerEngine.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => OwnerEngine.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => OwnerEngine.Invokes.IsPending(this, null);

    public bool IsInvoking(string methodName) => OwnerEngine.Invokes.IsPending(this, methodName);

    internal override void Refresh()
    {
        while (true)
        {
            if (IsDestroyed)
                return;
            var obj = SceneObject;
            var awake = !_destroying && obj.ActiveInHierarchy && obj.CanWake;
            if (!awake)
            {
                if (_on)
                    TurnOff();
                if (!obj.ActiveInHierarchy || _destroying)
                    OwnerEngine.Routines.StopAll(this);
                return;
            }

            if (!_awoken)
            {
                _awoken = true;
                Call(Lifecycle.Awake);
                continue; // Awake may have changed anything; look again.
            }

            if (_enabled && !_on)
            {
                _on = true;
                Call(Lifecycle.OnEnable);
                if (!_on)
                    return;
                if (_started)
                    OwnerEngine.Roster.Add(this);
                else if (!StartQueued)
                    OwnerEngine.StartQueue.Enqueue(this);
            }
            else if (!_enabled && _on)
            {
                TurnOff();
            }

            return;
        }
    }

    private void TurnOff()
    {
        _on = false;
        OwnerEngine.Roster.Remove(this);
        Call(Lifecycle.OnDisable);
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (IsDestroyed || !_on || _started)
            return;
        _started = true;
        Call(Lifecycle.Start);
        if (_on && !IsDestroyed)
            OwnerEngine.Roster.Add(this);
    }

    internal override void TearDown()
    {
        _destroying = true;
        Refresh();
        OwnerEngine.Invokes.Cancel(this, null);
    }

    internal override void CallDestroyed()
    {
        if (_awoken)
            Call(Lifecycle.OnDestroy);
    }

    internal void Call(Lifecycle callback)
    {
        try
        {
            switch (callback)
            {
                case Lifecycle.Awake: Awake(); break;
                case Lifecycle.OnEnable: OnEnable(); break;
                case Lifecycle.Start: Start(); break;
                case Lifecycle.FixedUpdate: FixedUpdate(); break;
                case Lifecycle.Update: Update(); break;
                case Lifecycle.LateUpdate: LateUpdate(); break;
                case Lifecycle.OnDisable: OnDisable(); break;
                case Lifecycle.OnDestroy: OnDestroy(); break;
                case Lifecycle.Quit: OnApplicationQuit(); break;
                case Lifecycle.FocusGained: OnApplicationFocus(true); break;
                case Lifecycle.FocusLost: OnApplicationFocus(false); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

internal enum Lifecycle
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    Quit,
    FocusGained,
    FocusLost,
}
