using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Photo;

/// <summary>
/// Takes every screen canvas but the one that holds the watermark off the screen for a capture, and
/// beside the watermark everything else on its canvas, then puts back exactly what it took.
/// </summary>
public sealed class CaptureCanvases
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _siblings = new();

    public void Hide(Engine engine, SceneObject? watermark)
    {
        Restore();
        var keep = watermark?.GetComponentInParent<Canvas>();
        foreach (var canvas in UIContext.Of(engine).Canvases.ToArray())
        {
            // name tags belong to the scene, and a canvas inside another goes with it
            if (canvas == keep || canvas.IsWorldSpace || !canvas.IsActiveAndEnabled
                || canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null)
                continue;
            canvas.Enabled = false;
            _canvases.Add(canvas);
        }

        if (keep is null || watermark is null)
            return;
        var parent = keep.Transform;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject == watermark || !child.SceneObject.ActiveSelf)
                continue;
            child.SceneObject.SetActive(false);
            _siblings.Add(child.SceneObject);
        }
    }

    public void Restore()
    {
        foreach (var canvas in _canvases)
            canvas.Enabled = true;
        foreach (var sibling in _siblings)
            sibling.SetActive(true);
        _canvases.Clear();
        _siblings.Clear();
    }
}
