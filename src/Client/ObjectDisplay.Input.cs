/*
 * Turns each frame's input into changes of the displayed item. Update first advances the page-turn
 * timer and a playing video, then lets an open video panel take the input alone. Otherwise
 * ReadInput gathers one drag, distance and rotation amount, which Update applies by item type: an
 * object turns and scales, a closed book turns, and an image pans and zooms. HandleBack follows
 * the same precedence, closing the video before the viewer.
 */
using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

public sealed partial class ObjectDisplay
{
    protected override void Update()
    {
        var dt = Engine.Time.Delta;
        // Runs before the open checks, so a turn in progress still times out after the viewer
        // closes.
        StepPageTurn(dt);
        if (videoPlayer is { IsPlaying: true })
            VideoPanelUpdate();
        var input = InputSystem.Of(Engine);
        if (IsVideoOpen)
        {
            StepVideoKeys(input, dt);
            return;
        }

        if (!IsOpen)
            return;
        var (axis, distance, rotation) = ReadInput();
        switch (itemType)
        {
            case DisplayItemType.Object when targetObj is not null:
                Turn(targetObj, axis, rotation);
                // A distance change of 200 adds 0.1 to the scale; the clamp holds it between half
                // and double size.
                currentScale = Math.Clamp(currentScale + distance * 0.0005f, 0.5f, 2f);
                targetObj.LocalScale = new Vector3(currentScale);
                break;
            case DisplayItemType.Book when bookObj is not null:
                // OpenBook gives the book a fixed pose, so dragging turns it only while closed.
                if (!bookOpened)
                    Turn(bookObj.Transform, axis, rotation);
                StepBookKeys(input);
                break;
            case DisplayItemType.Image when imagedisplay is not null:
                currentScale = Math.Clamp(currentScale + distance * 0.001f, 0.5f, 3f);
                // currentScale is relative to imageScale, so 1 shows the picture at its base size.
                imagedisplay.Transform.LocalScale = currentScale * imageScale;
                var rect = imagedisplay.RectTransform;
                rect.AnchoredPosition = KeepCentreInside(rect.AnchoredPosition + axis, rect);
                break;
        }
    }

    private (Vector2 Axis, float Distance, float Rotation) ReadInput()
    {
        // Touch and drag area add up, and a missing source counts as zero.
        var axis = screenTouch?.inputAxis ?? Vector2.Zero;
        var distance = screenTouch?.deltaDistance ?? 0;
        var rotation = screenTouch?.deltaRotation ?? 0;
        if (dragArea is not null)
        {
            var (a, d, r) = dragArea.Take();
            axis += a;
            distance += d;
            rotation += r;
        }

        return (axis, distance, rotation);
    }

    private void Turn(Platform.Objects.Transform t, Vector2 axis, float rotation)
    {
        // The order matters: t.Up is read after the first turn, so a sideways drag follows the
        // axis as already tilted.
        RotateAround(t, Vector3.UnitX, axis.Y * speed);
        RotateAround(t, t.Up, -axis.X * speed);
        if (viewCam is not null)
            RotateAround(t, viewCam.Forward, rotation);
    }

    /// <summary>
    /// The new turn is multiplied on the left, which makes the axis a world one; normalising keeps
    /// rounding errors from building up over many frames.
    /// </summary>
    private static void RotateAround(Platform.Objects.Transform t, Vector3 worldAxis, float degrees)
    {
        // Normalising an axis of almost no length would put NaN into the rotation.
        if (degrees == 0 || worldAxis.LengthSquared() < 1e-12f)
            return;
        // about an axis through the object's own position: only its rotation changes
        t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathF.PI / 180f) * t.Rotation);
    }

    /// <summary>The picture may be dragged only so far that its centre stays inside the viewer.</summary>
    private static Vector2 KeepCentreInside(Vector2 position, UIRect rect)
    {
        if (rect.Transform.Parent?.SceneObject.GetComponent<UIRect>() is not { } parent)
            return position;
        // Assumes a position measured from the parent's centre: in an 800 by 600 parent, (450,
        // -100) is held at (400, -100).
        var half = parent.Rect.Size / 2;
        return Vector2.Clamp(position, -half, half);
    }

    private void StepBookKeys(InputState input)
    {
        // While a text field has the focus, Enter and the arrows belong to it.
        if (UIContext.Of(Engine).Events.TextInputFocused)
            return;
        if (!bookOpened)
        {
            if (input.GetKeyDown(Key.Enter) && openBookButton is { ActiveSelf: true })
                OpenBook();
            return;
        }

        if (input.GetKeyDown(Key.Right))
            Nextpage();
        else if (input.GetKeyDown(Key.Left))
            Prevpage();
    }

    private void StepVideoKeys(InputState input, float dt)
    {
        if (input.GetKeyDown(Key.Space))
            PlayPauseVideo();
        // the bar shows while the mouse moves over the video and slides away 2 s after
        var mouse = input.MousePosition;
        // Movement is judged between successive calls, so a resting mouse lets the idle time grow.
        var moved = input.MousePresent && mouse != lastMouse;
        lastMouse = mouse;
        if (moved)
        {
            controlBarIdle = 0;
            // One call both shows and hides the bar, so the state is tested first; without that,
            // every moving frame would flip it.
            if (!videoControlActive)
                ToggleVideoControlVisualable();
        }
        else if (videoControlActive)
        {
            controlBarIdle += dt;
            if (controlBarIdle >= ControlBarHideSeconds)
                ToggleVideoControlVisualable();
        }
    }

    /// <summary>Escape: the video panel first, then the viewer. False when neither is open.</summary>
    public bool HandleBack()
    {
        if (IsVideoOpen)
        {
            ExitVideo();
            return true;
        }

        if (!IsOpen)
            return false;
        DisableDisplay();
        return true;
    }
}
