/*
 * Gives the UI tests an engine, a scripted input source, a UI context and a canvas, wired together
 * in the constructor. A test builds elements under Root, queues input and calls Frame to let the
 * engine handle it. At the default screen size one canvas unit is one screen pixel, so element and
 * touch coordinates agree.
 */
using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.UI;

/// <summary>A test stage with a scripted input source and one canvas at the 1920x1080 reference size.</summary>
internal sealed class UiStage : IDisposable
{
    public UiStage(float screenW = 1920, float screenH = 1080)
    {
        Stage = new TestStage(0.02);
        // No mouse is present at first, so a test that uses the wheel has to switch it on.
        Input = new ScriptedInputSource { ScreenSize = new Vector2(screenW, screenH), MousePresent = false };
        InputSystem.Attach(Stage.Engine, Input);
        Context = UIContext.Of(Stage.Engine);
        Canvas = Stage.Add<Canvas>("Canvas");
    }

    public TestStage Stage { get; }

    public ScriptedInputSource Input { get; }

    public UIContext Context { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>An image at a point-anchored position: centre (x, y) from the canvas's lower-left, size w x h.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Element<Image>(name, x, y, w, h, parent);

    public T Element<T>(string name, float x, float y, float w, float h, Transform? parent = null)
        where T : Component, new()
    {
        var obj = Stage.Create(name, parent ?? Root);
        // Both anchors are at the parent's lower-left corner and the pivot is central, so (x, y)
        // is the centre measured from there.
        obj.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        return obj.AddComponent<T>();
    }

    public T Add<T>(SceneObject obj)
        where T : Component, new() => obj.AddComponent<T>();

    public void Frame(int n = 1) => Stage.Step(n);

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees each of them.
    /// </summary>
    public void Tap(int id, Vector2 at)
    {
        Input.TouchDown(id, at);
        Frame();
        Input.TouchUp(id);
        Frame();
    }

    public void Dispose() => Stage.Dispose();
}
