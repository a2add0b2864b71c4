using System.Runtime.InteropServices;

namespace TeloVarin.Platform.UI;

/// <summary>A canvas's graphics in drawing order (back to front), rebuilt by every layout pass.</summary>
public sealed class CanvasDrawList
{
    private readonly List<UIDrawItem> _items = new();

    public int Count => _items.Count;

    public ReadOnlySpan<UIDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    public UIDrawItem this[int index] => _items[index];

    internal void Add(in UIDrawItem item) => _items.Add(item);

    internal void Clear() => _items.Clear();
}
