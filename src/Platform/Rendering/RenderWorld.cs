using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Rendering;

/// <summary>
/// What one engine has to draw: its enabled cameras, mesh renderers and lights, the render settings
/// and the screen size. Components register themselves while enabled; the backend reads the lists.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private bool _camerasSorted = true;
    private long _nextOrder;

    public RenderSettings Settings { get; } = new();

    /// <summary>The drawable size of the window (or of the offscreen surface) in pixels.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Reads the drawn screen back; none when nothing is drawn (headless).</summary>
    public IScreenReader? ScreenReader { get; set; }

    /// <summary>Enabled cameras on active objects, in drawing order (depth, then the order they were enabled).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                _cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.EnableOrder.CompareTo(b.EnableOrder));
                _camerasSorted = true;
            }

            return _cameras;
        }
    }

    /// <summary>Enabled mesh renderers on active objects; the order changes when one is removed.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The first camera of <see cref="Cameras"/> tagged as the main camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in Cameras)
            {
                if (camera.CompareTag(Camera.MainCameraTag))
                    return camera;
            }

            return null;
        }
    }

    public static RenderWorld Of(Engine engine) => engine.Get<RenderWorld>();

    public static RenderWorld Current => Of(Engine.Current);

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Reads the screen as drawn this frame into <paramref name="destination"/> (resized to the screen); false when nothing is drawn.</summary>
    public bool TryReadScreen(Texture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        return ScreenReader?.TryReadScreen(destination) ?? false;
    }

    internal void Add(Camera camera)
    {
        camera.EnableOrder = _nextOrder++;
        _cameras.Add(camera);
        _camerasSorted = false;
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void DepthChanged() => _camerasSorted = false;

    internal void Add(MeshRenderer renderer)
    {
        renderer.Slot = _renderers.Count;
        _renderers.Add(renderer);
    }

    internal void Remove(MeshRenderer renderer)
    {
        var slot = renderer.Slot;
        if (slot < 0 || slot >= _renderers.Count || _renderers[slot] != renderer)
            return;
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.Slot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.Slot = -1;
    }

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);
}
