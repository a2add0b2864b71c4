using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Objects;

/// <summary>A part of a scene object. Made only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object; add it with AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>The engine of this component's object: use it rather than the thread's current one.</summary>
    public Engine Engine => SceneObject.OwnerEngine;

    internal override Engine OwnerEngine => SceneObject.OwnerEngine;

    internal bool IsAttached => _sceneObject is not null;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Brings callbacks in line with the object's state; only behaviours have any.</summary>
    internal virtual void Refresh()
    {
    }

    /// <summary>Runs the destroy path of this component; the scene object removes it afterwards.</summary>
    internal virtual void TearDown()
    {
    }

    internal virtual void CallDestroyed()
    {
    }
}
