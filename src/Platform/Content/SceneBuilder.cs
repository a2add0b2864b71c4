/*
 * Turns a finished plan into live objects in three passes: objects, then components, then member
 * values. Values come last because a reference among them is resolved through GetObject or
 * GetComponent, which read the two arrays the earlier passes fill. Build is a lazy iterator, so
 * nothing is created until a caller enumerates it, and the scene is complete only when the
 * enumeration has run to its end.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Makes a checked plan's objects in a scene that is still loading, so nothing wakes before every
/// object exists with its members set. Yields after each batch of objects to spread a large scene
/// over frames.
/// </summary>
internal sealed class SceneBuilder(ScenePlan plan, string source) : ISceneBuild
{
    private const int ObjectsPerStep = 256;

    private readonly SceneObject[] _objects = new SceneObject[plan.Objects.Length];
    private readonly Component[] _components = new Component[plan.Components.Length];

    public SceneObject GetObject(int index) => _objects[index];

    public Component GetComponent(int index) => _components[index];

    /// <summary>Builds into <paramref name="scene"/>, yielding progress from 0 to 1.</summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var total = Math.Max(1, plan.Objects.Length + plan.Components.Length);
        for (var i = 0; i < plan.Objects.Length; i++)
        {
            _objects[i] = MakeObject(plan.Objects[i], scene);
            // With 600 objects and 400 components this yields 0.256 and 0.512, and the next value
            // is the final 1, since the component and value passes run without a pause.
            if ((i + 1) % ObjectsPerStep == 0)
                yield return (i + 1f) / total;
        }

        for (var c = 0; c < plan.Components.Length; c++)
        {
            var component = plan.Components[c];
            _components[c] = _objects[component.Object].AddComponent(component.Type.Type);
            // Only a Behaviour can be switched off; the planner rejects a disabled component of
            // another type.
            if (_components[c] is Behaviour behaviour)
                behaviour.Enabled = component.Enabled;
        }

        for (var c = 0; c < plan.Components.Length; c++)
            Assign(plan.Components[c], _components[c]);
        yield return 1f;
    }

    private SceneObject MakeObject(ObjectPlan objectPlan, Scene scene)
    {
        // The parent's slot is already filled, because a plan lists each parent before its
        // children.
        var obj = objectPlan.Parent < 0
            ? new SceneObject(objectPlan.Name, scene)
            : new SceneObject(objectPlan.Name, _objects[objectPlan.Parent].Transform);
        if (objectPlan.Tag is not null)
            obj.Tag = objectPlan.Tag;
        obj.Layer = objectPlan.Layer;
        var transform = obj.Transform;
        transform.LocalPosition = objectPlan.Position;
        transform.LocalRotation = objectPlan.Rotation;
        transform.LocalScale = objectPlan.Scale;
        if (!objectPlan.Active)
            obj.SetActive(false);
        return obj;
    }

    private void Assign(ComponentPlan componentPlan, Component component)
    {
        foreach (var (member, value) in componentPlan.Assignments)
        {
            try
            {
                member.SetValue(component, value.Resolve(this));
            }
            catch (Exception exception)
            {
                // Reflection wraps what a setter throws, so the wrapper is taken off to put the
                // setter's own message in the error.
                var inner = exception is System.Reflection.TargetInvocationException { InnerException: { } thrown } ? thrown : exception;
                throw new ContentException($"{source}: {plan.Path}: {componentPlan.Place}.{member.Name}: the component refused the value ({inner.Message})", inner);
            }
        }
    }
}
