/*
 * Walks the UIRects under one canvas, writes each visited node's rectangle, origin and scale back
 * onto it, and refills the canvas's draw list on the way. Run seeds the root and hands it to
 * Visit, which recurses in hierarchy order: a node's own graphic is emitted first, then its
 * children are arranged, fitted, resolved against the finished parent rectangle and visited.
 * SizesOf recurses ahead of that walk when a fitter or layout group needs content sizes. The
 * fields hold the current run's inputs and one scratch list, so an instance serves one run at a
 * time.
 */
using System.Buffers;
using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Lays one canvas out top-down: size fitters, then the element's rectangle, then its layout group
/// places its children; labels re-lay their text when it or their size changed; and every visible
/// graphic goes into the draw list with its clip and group alpha. Preferred sizes come bottom-up,
/// once per pass, from labels, images, layout groups and layout elements.
/// </summary>
internal sealed class CanvasLayoutPass
{
    /// <summary>
    /// Settings inherited down the tree. It is passed by value, so what a node changes reaches its
    /// own subtree but not its siblings.
    /// </summary>
    private struct State
    {
        public float Alpha;
        public bool Blocks;
        public bool Interactable;
        /// <summary>
        /// Tells "no clip" apart from a clip that has shrunk to nothing.
        /// </summary>
        public bool HasClip;
        public Rect Clip; // canvas units
    }

    /// <summary>
    /// Scratch list refilled by each CollectLayoutChildren call. SizesOf recurses into that method,
    /// so callers copy the list out before measuring.
    /// </summary>
    private readonly List<UIRect> _children = new();
    private int _frame;
    private ITextMeasurer _measurer = HeadlessTextMeasurer.Instance;
    private Canvas _canvas = null!;
    private CanvasDrawList _draw = null!;

    /// <summary>
    /// The frame number is the key of the size cache: a second run with the same number would reuse
    /// the sizes measured by the first.
    /// </summary>
    public void Run(Canvas canvas, Vector2 screen, ITextMeasurer measurer, int frame)
    {
        _frame = frame;
        _measurer = measurer;
        _canvas = canvas;
        _draw = canvas.DrawList;
        _draw.Clear();

        var root = canvas.RectTransform;
        var scale = canvas.ComputeScale(screen);
        // A 1920x1080 screen at scale 1.5 gives a canvas of 1280x720 units. A world-space canvas
        // ignores the screen, and a negative size delta counts as zero.
        var size = canvas.IsWorldSpace ? Vector2.Max(Vector2.Zero, root.SizeDelta) : screen / scale;
        canvas.ScaleFactor = scale;
        canvas.Size = size;
        root.Canvas = canvas;
        // Rect is relative to the element's own pivot, while CanvasRect starts at the canvas's
        // lower-left corner. With a centred pivot and 1280x720 units, Rect starts at (-640, -360)
        // and CanvasOrigin is (640, 360).
        root.Rect = new Rect(-root.Pivot.X * size.X, -root.Pivot.Y * size.Y, size.X, size.Y);
        root.CanvasOrigin = root.Pivot * size;
        root.CanvasScale = Vector2.One;
        root.CanvasRect = new Rect(0, 0, size.X, size.Y);
        Visit(root, new State { Alpha = 1, Blocks = true, Interactable = true });
    }

    private void Visit(UIRect node, State state)
    {
        var obj = node.SceneObject;
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            // Alpha 0.5 under a group of 0.5 gives 0.25; with IgnoreParentGroups it stays 0.5. The
            // clip is not a group setting and is inherited either way.
            if (group.IgnoreParentGroups)
            {
                state.Alpha = group.Alpha;
                state.Blocks = group.BlocksRaycasts;
                state.Interactable = group.Interactable;
            }
            else
            {
                state.Alpha *= group.Alpha;
                state.Blocks &= group.BlocksRaycasts;
                state.Interactable &= group.Interactable;
            }
        }

        // Emitting before the children puts this graphic behind them, and emitting before the clip
        // below is added means an element's own RectClip cuts its children but not itself.
        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
            Emit(node, graphic, state);

        if (obj.GetComponent<RectClip>() is { IsActiveAndEnabled: true })
        {
            state.Clip = state.HasClip ? state.Clip.Intersect(node.CanvasRect) : node.CanvasRect;
            state.HasClip = true;
        }

        var t = node.Transform;
        var count = t.ChildCount;
        if (count == 0)
            return;
        // Has to precede the loop, because it writes the anchors, size delta and position that
        // Resolve reads for each child.
        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layoutGroup)
            Arrange(node, layoutGroup);
        for (var i = 0; i < count; i++)
        {
            var childObj = t.GetChild(i).SceneObject;
            if (!childObj.ActiveSelf || childObj.GetComponent<UIRect>() is not { } child)
                continue;
            // Sets the size delta that Resolve turns into a rectangle. It runs after Arrange, so
            // on the axes it fits, a child's fitter replaces the size the layout group gave.
            ApplyFitter(child, node);
            Resolve(child, node);
            Visit(child, state);
        }
    }

    private void Emit(UIRect node, Graphic graphic, in State state)
    {
        // Done before the visibility test, so a label outside the clip still has an up-to-date
        // text layout.
        if (graphic is Label label)
            label.Rebuild(_measurer);
        // An element of zero width is kept even when it misses the clip.
        if (state.HasClip && !state.Clip.Overlaps(node.CanvasRect) && node.CanvasRect.Width > 0)
            return; // scrolled out of view
        // Layout works in canvas units; the draw list takes them multiplied by the scale factor,
        // which is 1 for a world-space canvas.
        var f = _canvas.ScaleFactor;
        _draw.Add(new UIDrawItem(
            graphic,
            node.CanvasRect.Scale(f),
            node.CanvasOrigin * f,
            node.CanvasScale * f,
            state.HasClip ? state.Clip.Scale(f) : default,
            state.HasClip,
            state.Alpha,
            state.Blocks,
            state.Interactable));
    }

    /// <summary>
    /// Turns anchors, pivot and size delta into the child's rectangles. The parent must already be
    /// resolved, since its Rect, CanvasOrigin and CanvasScale are all read here.
    /// </summary>
    private static void Resolve(UIRect child, UIRect parent)
    {
        var r = RectMath.Resolve(parent.Rect, child.AnchorMin, child.AnchorMax, child.Pivot, child.AnchoredPosition, child.SizeDelta);
        // For r at (10, 20) sized 100x40 with a centred pivot, the pivot point is (60, 40) and the
        // local rectangle starts at (-50, -20).
        var pivotPoint = r.Position + r.Size * child.Pivot;
        var local = new Rect(r.X - pivotPoint.X, r.Y - pivotPoint.Y, r.Width, r.Height);
        var ls = child.Transform.LocalScale;
        var scale = parent.CanvasScale * new Vector2(ls.X, ls.Y);
        var origin = parent.CanvasOrigin + parent.CanvasScale * pivotPoint;
        var a = origin + local.Position * scale;
        var b = origin + (local.Position + local.Size) * scale;
        child.Rect = local;
        child.CanvasOrigin = origin;
        child.CanvasScale = scale;
        // A negative scale swaps the two corners, so the edges are sorted to keep width and height
        // from going negative.
        child.CanvasRect = Rect.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        child.Canvas = parent.Canvas;
    }

    private void ApplyFitter(UIRect child, UIRect parent)
    {
        if (child.SceneObject.GetComponent<ContentSizeFitter>() is not { IsActiveAndEnabled: true } fitter)
            return;
        if (fitter.HorizontalFit == FitMode.Unconstrained && fitter.VerticalFit == FitMode.Unconstrained)
            return;
        var sizes = SizesOf(child);
        // The part of the size that the anchors already supply; the size delta only adds the rest.
        // In a parent 400 wide with anchors from 0.25 to 0.75 the span is 200, so a preferred
        // width of 260 needs a delta of 60.
        var span = parent.Rect.Size * (child.AnchorMax - child.AnchorMin);
        var delta = child.SizeDelta;
        if (fitter.HorizontalFit != FitMode.Unconstrained)
            delta.X = (fitter.HorizontalFit == FitMode.MinSize ? sizes.Min.X : sizes.Preferred.X) - span.X;
        if (fitter.VerticalFit != FitMode.Unconstrained)
        {
            var height = fitter.VerticalFit == FitMode.MinSize ? sizes.Min.Y : sizes.Preferred.Y;
            // a wrapped label's height depends on the width it gets now
            if (fitter.VerticalFit == FitMode.PreferredSize && child.SceneObject.GetComponent<Graphic>() is Label label
                && child.SceneObject.GetComponent<LayoutGroup>() is null)
                height = label.PreferredSize(span.X + delta.X)?.Y ?? height;
            delta.Y = height - span.Y;
        }

        child.SizeDelta = delta;
    }

    private void Arrange(UIRect node, LayoutGroup group)
    {
        var children = CollectLayoutChildren(node);
        var n = children.Count;
        if (n == 0)
            return;
        // Rented arrays can be longer than asked for, hence the slices to n below.
        var sizes = ArrayPool<LayoutSizes>.Shared.Rent(n);
        var rects = ArrayPool<Rect>.Shared.Rent(n);
        var list = ArrayPool<UIRect>.Shared.Rent(n);
        try
        {
            children.CopyTo(list);
            for (var i = 0; i < n; i++)
                sizes[i] = SizesOf(list[i]);

            group.Arrange(node.Rect.Size, sizes.AsSpan(0, n), rects.AsSpan(0, n));
            var (controlW, controlH) = group.ControlsSize;
            var parentHeight = node.Rect.Height;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                var r = rects[i];
                // On an axis the group does not control, the child keeps the size of its last
                // resolved rectangle.
                var size = new Vector2(controlW ? r.Width : c.Rect.Width, controlH ? r.Height : c.Rect.Height);
                // Both anchors sit on the parent's upper-left corner, so the size delta is the
                // full size and the position counts from that corner.
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = size;
                // The group's rectangles count up from the parent's lower edge. With a parent 300
                // high, r.Y 250, height 40 and a centred pivot, y is 250 + 20 - 300 = -30, so the
                // pivot lies 30 below the top.
                c.AnchoredPosition = new Vector2(r.X + size.X * c.Pivot.X, r.Y + size.Y * c.Pivot.Y - parentHeight);
                c.DrivenByLayout = true;
            }
        }
        finally
        {
            // Drops the references, so the shared pool does not keep elements alive.
            Array.Clear(list, 0, n);
            ArrayPool<LayoutSizes>.Shared.Return(sizes);
            ArrayPool<Rect>.Shared.Return(rects);
            ArrayPool<UIRect>.Shared.Return(list);
        }
    }

    /// <summary>
    /// Returns the shared list itself, valid only until the next call.
    /// </summary>
    private List<UIRect> CollectLayoutChildren(UIRect node)
    {
        _children.Clear();
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var obj = t.GetChild(i).SceneObject;
            if (!obj.ActiveSelf || obj.GetComponent<UIRect>() is not { } r)
                continue;
            if (obj.GetComponent<LayoutElement>() is { IgnoreLayout: true })
                continue;
            _children.Add(r);
        }

        return _children;
    }

    /// <summary>Minimum, preferred and flexible sizes of an element, computed once per pass.</summary>
    private LayoutSizes SizesOf(UIRect r)
    {
        if (r.SizesFrame == _frame)
            return r.CachedSizes;
        var obj = r.SceneObject;
        // with point anchors the size is the size delta (possibly set since the last pass)
        var current = r.AnchorMin == r.AnchorMax ? r.SizeDelta : r.Rect.Size;
        Vector2 min = Vector2.Zero, pref = Vector2.Zero, flex = Vector2.Zero;
        // An active layout group decides the size alone; a graphic on the same element is then not
        // asked.
        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            // the children list is shared, so take a copy of their sizes first
            var kids = CollectLayoutChildren(r);
            var n = kids.Count;
            var buffer = ArrayPool<UIRect>.Shared.Rent(Math.Max(1, n));
            var sizes = ArrayPool<LayoutSizes>.Shared.Rent(Math.Max(1, n));
            try
            {
                // The recursive SizesOf call below may refill the shared list, so the loop reads
                // this copy.
                kids.CopyTo(buffer);
                for (var i = 0; i < n; i++)
                    sizes[i] = SizesOf(buffer[i]);
                (min, pref) = group.Measure(current.X, sizes.AsSpan(0, n));
            }
            finally
            {
                Array.Clear(buffer, 0, n);
                ArrayPool<UIRect>.Shared.Return(buffer);
                ArrayPool<LayoutSizes>.Shared.Return(sizes);
            }
        }
        else if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic && graphic.PreferredSize(current.X) is { } p)
        {
            pref = p;
        }

        // Values of zero or more replace what was measured, and negative ones leave it alone.
        // Flexible sizes come from nowhere else and otherwise stay zero.
        if (obj.GetComponent<LayoutElement>() is { } e)
        {
            if (e.MinWidth >= 0) min.X = e.MinWidth;
            if (e.MinHeight >= 0) min.Y = e.MinHeight;
            if (e.PreferredWidth >= 0) pref.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) pref.Y = e.PreferredHeight;
            if (e.FlexibleWidth >= 0) flex.X = e.FlexibleWidth;
            if (e.FlexibleHeight >= 0) flex.Y = e.FlexibleHeight;
        }

        // Preferred is never below minimum: a measured 80 with a MinWidth of 120 becomes 120.
        pref = Vector2.Max(pref, min);
        r.CachedSizes = new LayoutSizes(min, pref, flex, current);
        r.SizesFrame = _frame;
        return r.CachedSizes;
    }
}
