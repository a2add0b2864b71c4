/*
 * Holds an object's identity, its component list and two active flags: its own, and a cached one
 * that also reflects its parents and its destruction. A change to activity or scene runs through
 * RefreshSubtree, which first recomputes the cached flags down the tree and then lets every
 * component adjust its callbacks. Components enter through Attach, which binds them to the object
 * before refreshing them. Component lookups read the local list and follow Transform for children
 * and parents, while the static finds hand over to ObjectQueries on the current engine.
 */
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Platform.Objects;

/// <summary>
/// A named object in a scene: active flags, tag, layer, a transform and components. Made in the
/// active scene of the current engine unless a scene is given.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly Engine _engine;
    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of UpdateHierarchyFlags. It goes stale if _activeSelf, Destroying or the
    /// parent changes without that call.
    /// </summary>
    private bool _activeInHierarchy;
    private Scene _scene;

    public SceneObject(string name = "SceneObject") : this(name, (Scene?)null)
    {
    }

    public SceneObject(string name, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A given scene decides the engine; Engine.Current is consulted only when there is none.
        _engine = scene?.Engine ?? Engine.Current;
        scene ??= _engine.Scenes.CreationScene;
        if (scene.State is SceneState.Unloading or SceneState.Unloaded)
            throw new InvalidOperationException($"Scene \"{scene.Name}\" is not loaded; objects cannot be made in it.");
        _name = name;
        _scene = scene;
        // The transform is bound by hand instead of through the private Attach, so it gets no
        // Refresh, and it is the first entry in the component list.
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        scene.AddRoot(this);
        // A new root has no parent and _activeSelf is true, so the rule in UpdateHierarchyFlags
        // comes down to this one term.
        _activeInHierarchy = !Destroying;
    }

    /// <summary>Makes an object with the parent given, in the parent's scene.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject.Scene)
    {
        // The object has already been registered as a root of the parent's scene by the chained
        // constructor; this then puts it under the parent.
        Transform.SetParent(parent, false);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => _tag;
        // Null or empty turns into DefaultTag, so the tag is never null and such an object matches
        // CompareTag("Untagged").
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>Layer 0 to 31, tested by masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is between 0 and 31.");
            _layer = value;
        }
    }

    /// <summary>Left out of finds by name, tag or type (service objects that live behind the scenes).</summary>
    public bool Hidden { get; set; }

    public Transform Transform { get; }

    public Scene Scene => _scene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine => _engine;

    internal override Engine OwnerEngine => _engine;

    /// <summary>
    /// Set by MarkDestroying and not cleared again; from the next flag update on it forces the
    /// object inactive, whatever _activeSelf says.
    /// </summary>
    internal bool Destroying { get; private set; }

    /// <summary>
    /// Computed on each read, so a change of scene state or of WakeSuspended shows at once, but
    /// components react only when they are refreshed.
    /// </summary>
    internal bool CanWake => _scene.State == SceneState.Loaded && !_engine.WakeSuspended;

    /// <summary>
    /// The live list, not a copy: adding or removing a component during a foreach over it makes the
    /// enumerator throw.
    /// </summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        // An unchanged flag skips the walk over the subtree. Under an inactive parent, setting
        // true is stored but ActiveInHierarchy stays false until the parent becomes active.
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshSubtree();
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component by type (used by loaders that know types only at run time).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transform is refused because the constructor already made the one this object uses;
        // abstract types cannot be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        // GetConstructor with no binding flags sees public constructors only, so a type with just
        // a private one is rejected here with a clear message.
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"{this} is destroyed; no component can be added.");
        // The order matters: the owner comes first because a component's SceneObject property
        // throws without it, then the callback flags, then the list entry, so that code run by
        // Refresh can already find the component through GetComponent.
        component.Attach(this);
        if (component is Behaviour behaviour)
            behaviour.Callbacks = BehaviourCallbacks.For(component.GetType());
        _components.Add(component);
        component.Refresh();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the earliest added match. Components already destroyed but still in the list are
        // passed over.
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When the result is false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends this object's components of the type to the list (without clearing it).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
    }

    /// <summary>Searches this object, then its children depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Applies to the starting object as well: called on an inactive object without
        // includeInactive, the search returns null at once.
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>
    /// Appends to one list shared by the whole recursion, parent before children, without clearing
    /// what the caller put there.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        GetComponents(results);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Searches this object, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            // Skips instead of stopping, since an object switched off by its own flag can still
            // have an active parent. With an inactive child under an active root, a search from
            // the child can still find the root's component.
            if (!includeInactive && !obj._activeInHierarchy)
                continue;
            var found = obj.GetComponent<T>();
            if (found is not null)
                return found;
        }

        return null;
    }

    /// <summary>The first active, not hidden object of that name in the loaded scenes; "a/b/c" walks a path from a root.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ObjectQueries.FindByName(Engine.Current, name);
    }

    public static SceneObject? FindWithTag(string tag) => ObjectQueries.FindByTag(Engine.Current, tag);

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        ObjectQueries.FindAllByTag(Engine.Current, tag, results);
        return results.ToArray();
    }

    /// <summary>Recomputes the hierarchy flags below this object, then brings callbacks in line.</summary>
    internal void RefreshSubtree()
    {
        // Two full passes, so that callbacks run by the second one see final flags across the
        // whole subtree, not a half-updated mix.
        UpdateHierarchyFlags();
        RefreshBehaviours();
    }

    internal void UpdateHierarchyFlags()
    {
        var parent = Transform.Parent;
        // Reads the parent's cached flag instead of climbing to the root, which works because the
        // walk goes top down. An object with _activeSelf true under an inactive parent gets false,
        // and so do all its children.
        _activeInHierarchy = _activeSelf && !Destroying && (parent is null || parent.SceneObject._activeInHierarchy);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.UpdateHierarchyFlags();
    }

    internal void RefreshBehaviours()
    {
        // Indexing with a live Count tolerates components being added by code that Refresh runs,
        // where a foreach would throw.
        for (var i = 0; i < _components.Count; i++)
            _components[i].Refresh();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.RefreshBehaviours();
    }

    /// <summary>Moves this root object (and its subtree) into another scene of the same engine.</summary>
    internal void MoveToScene(Scene target)
    {
        // Moving a child alone would leave it in a different scene from its parent.
        if (Transform.Parent is not null)
            throw new InvalidOperationException("Only a root object moves between scenes.");
        if (ReferenceEquals(_scene, target))
            return;
        _scene.RemoveRoot(this);
        target.AddRoot(this);
        // Must come before the refresh, because CanWake reads the state of _scene and would
        // otherwise judge by the scene just left.
        SetSceneRecursive(target);
        RefreshSubtree();
    }

    /// <summary>
    /// Changes only the scene reference of each object. Scene root lists are left alone, so the
    /// caller keeps those in step, as MoveToScene does.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Only marks the subtree. ActiveInHierarchy keeps its old value until UpdateHierarchyFlags
    /// runs.
    /// </summary>
    internal void MarkDestroying()
    {
        Destroying = true;
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.MarkDestroying();
    }

    /// <summary>
    /// Takes the component off the list without running its TearDown; a component that is not in
    /// the list is ignored.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Writes the fields directly, so nothing is refreshed: the copied _activeSelf reaches
    /// ActiveInHierarchy and the callbacks only after a later RefreshSubtree. Name, scene, parent
    /// and components are not copied here.
    /// </summary>
    internal void CopyStateFrom(SceneObject template)
    {
        _tag = template._tag;
        _layer = template._layer;
        _activeSelf = template._activeSelf;
        Hidden = template.Hidden;
    }
}
