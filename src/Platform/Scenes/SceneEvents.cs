/*
 * Calls the handlers of a scene event one at a time, in the order they subscribed. SceneDirector
 * raises its loaded, unloaded and active-scene events here, in the middle of its own state
 * changes, so a handler's exception must not escape and cut those steps short.
 */
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Scenes;

/// <summary>Raises scene events so that one failing subscriber is logged and the others still hear it.</summary>
internal static class SceneEvents
{
    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
            return;
        // Invoking the combined delegate directly would stop at the first exception, so each
        // handler is called inside its own try.
        foreach (Action<T> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
            return;
        foreach (Action<T1, T2> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(first, second);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
