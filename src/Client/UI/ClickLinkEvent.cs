/*
 * Keeps link-click listeners in the order they were added and calls each with the address and
 * text; one that throws is logged and the rest still run.
 */
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.UI;

/// <summary>The click of a link: its address and its text.</summary>
public sealed class ClickLinkEvent
{
    private readonly List<Action<string, string>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<string, string> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<string, string> listener) => _listeners.Remove(listener);

    public void Invoke(string link, string text)
    {
        // Looping over a copy lets a listener add or remove listeners while it runs; the change
        // counts from the next Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(link, text);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
