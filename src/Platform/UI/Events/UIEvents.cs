using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Sending pointer events to objects: on the object alone (<see cref="Execute{T}"/>) or to the nearest
/// object up the hierarchy that handles them (<see cref="ExecuteUpwards{T}"/>). Only enabled
/// behaviours on active objects receive events.
/// </summary>
public static class UIEvents
{
    [ThreadStatic] private static List<object>? _scratch;

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
            return false;
        var list = _scratch ??= new List<object>();
        var start = list.Count;
        foreach (var c in target.ComponentList)
        {
            if (c is T && IsLive(c))
                list.Add(c);
        }

        var any = list.Count > start;
        try
        {
            for (var i = start; i < list.Count; i++)
                call((T)list[i], data);
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }

        return any;
    }

    /// <summary>Sends to the nearest handler at or above <paramref name="start"/>; returns the object that took it.</summary>
    public static SceneObject? ExecuteUpwards<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        var handler = FindHandler<T>(start);
        if (handler is not null)
            Execute(handler, data, call);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.ComponentList)
            {
                if (c is T && IsLive(c))
                    return obj;
            }
        }

        return null;
    }

    public static bool HasHandler<T>(SceneObject? target)
        where T : class
    {
        if (target is null || !target.ActiveInHierarchy)
            return false;
        foreach (var c in target.ComponentList)
        {
            if (c is T && IsLive(c))
                return true;
        }

        return false;
    }

    public static bool SendPointerDown(SceneObject target, PointerEventData data) =>
        Execute<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d));

    public static bool SendPointerUp(SceneObject target, PointerEventData data) =>
        Execute<IPointerUpHandler>(target, data, static (h, d) => h.OnPointerUp(d));

    public static bool SendPointerClick(SceneObject target, PointerEventData data) =>
        Execute<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d));

    private static bool IsLive(object c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
