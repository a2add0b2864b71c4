/*
 * Dresses the plain elements made by UIBuild in the theme's colours, rounded sprites and click
 * sound. The constructor draws two rounded sprites once and the widgets share them, which is why
 * the builders take an instance instead of making their own. Each instance method creates an
 * element under a parent, restyles it and returns it. Place then positions it, while CloseCross
 * sets its own corner.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>The themed pieces every window of the frame is made of.</summary>
public sealed class FrameWidgets
{
    public FrameWidgets()
    {
        Rounded = FrameArt.RoundedPanel();
        SmallRounded = FrameArt.RoundedPanel(14);
    }

    public Sprite Rounded { get; }

    public Sprite SmallRounded { get; }

    public Image Panel(string name, Transform parent, Vector2 size, Color? color = null)
    {
        var image = UIBuild.Image(name, parent, size, color ?? FrameTheme.Panel, Rounded);
        // Slicing keeps the corners at their size while the middle stretches; a plain image would
        // distort the small sprite to the panel's shape.
        image.Type = ImageType.Sliced;
        return image;
    }

    public Label Text(string name, Transform parent, Vector2 size, string text, float fontSize = FrameTheme.BodyText, Alignment alignment = Alignment.MiddleCenter)
    {
        var label = UIBuild.Label(name, parent, size, text, fontSize, alignment);
        label.Color = FrameTheme.Text;
        // Text takes no pointer hits, so a click on it reaches what lies beneath.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded text field on the raised panel colour.</summary>
    public InputField Field(string name, Transform parent, Vector2 size, string placeholder, ContentType type = ContentType.Standard)
    {
        var field = UIBuild.InputField(name, parent, size, placeholder, type, FrameTheme.BodyText);
        var background = field.GetComponent<Image>()!;
        background.Sprite = SmallRounded;
        background.Type = ImageType.Sliced;
        background.Color = FrameTheme.PanelRaised;
        field.TextComponent!.Color = FrameTheme.Text;
        if (field.Placeholder is { } hint)
            hint.Color = FrameTheme.TextDim;
        return field;
    }

    /// <summary>A rounded button with the click sound: the accent colour for the main choice.</summary>
    public Button Button(string name, Transform parent, Vector2 size, string caption, bool primary, Action? onClick = null)
    {
        var button = UIBuild.Button(name, parent, size, caption, onClick, FrameTheme.ButtonText);
        var image = button.GetComponent<Image>()!;
        image.Sprite = SmallRounded;
        image.Type = ImageType.Sliced;
        image.Color = primary ? FrameTheme.Accent : FrameTheme.PanelRaised;
        // Inactive children are searched too, because windows are built while switched off and the
        // caption could otherwise be missed.
        button.GetComponentInChildren<Label>(includeInactive: true)!.Color = primary ? FrameTheme.AccentText : FrameTheme.Text;
        button.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
        return button;
    }

    /// <summary>A round icon button: a picture over a raised disc.</summary>
    public Button IconButton(string name, Transform parent, float size, Sprite icon, Action? onClick = null)
    {
        var button = UIBuild.Button(name, parent, new Vector2(size, size), string.Empty, onClick);
        var image = button.GetComponent<Image>()!;
        image.Sprite = SmallRounded;
        image.Type = ImageType.Sliced;
        image.Color = FrameTheme.Panel;
        // The picture takes 62% of the side, about 50 units on an 80-unit button, and ignores the
        // pointer so that the button gets the click.
        var picture = UIBuild.Image("Icon", button.Transform, new Vector2(size * 0.62f, size * 0.62f), FrameTheme.Text, icon);
        picture.RaycastTarget = false;
        button.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
        return button;
    }

    /// <summary>The "×" in a window's top-right corner.</summary>
    public Button CloseCross(Transform window, Action onClick)
    {
        var button = UIBuild.Button("Close", window, new Vector2(64, 64), "×", onClick, 44);
        // The image stays in place but clear, so only the cross shows.
        button.GetComponent<Image>()!.Color = Color.Clear;
        button.GetComponentInChildren<Label>(includeInactive: true)!.Color = FrameTheme.TextDim;
        // Held by its own top-right corner, 12 units in from the window's, so it follows that
        // corner at any window size.
        button.GetComponent<UIRect>()!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -12), new Vector2(64, 64));
        button.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
        return button;
    }

    /// <summary>Places an element by anchor and offset inside its parent.</summary>
    public static T Place<T>(T component, Vector2 anchor, Vector2 offset, Vector2? size = null)
        where T : Component
    {
        // The element must carry a UIRect. One anchor fills the first three arguments of Set, so
        // the offset runs from a point of the parent to the same point of the element: (1, 1) with
        // (-24, -24) leaves 24 units to the top and right. Without a size the element keeps its
        // current one.
        var rect = component.SceneObject.GetComponent<UIRect>()!;
        rect.Set(anchor, anchor, anchor, offset, size ?? rect.SizeDelta);
        return component;
    }
}
