using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Ready-made elements for screens built in code: each call makes the objects with sensible
/// defaults and returns the main component; place it afterwards through its <see cref="UIRect"/>.
/// </summary>
public static class UIBuild
{
    public static UIRect Rect(string name, Transform parent, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }

    public static Image Image(string name, Transform parent, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var image = Rect(name, parent, size).SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        if (sprite is not null && sprite.Border != Vector4.Zero)
            image.Type = ImageType.Sliced;
        return image;
    }

    public static Label Label(string name, Transform parent, Vector2 size, string text, float fontSize = 28, Alignment alignment = Alignment.MiddleCenter)
    {
        var label = Rect(name, parent, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Color.Black;
        return label;
    }

    /// <summary>A button: its image, and a caption stretched over it that lets taps through.</summary>
    public static Button Button(string name, Transform parent, Vector2 size, string caption, Action? onClick = null, float fontSize = 28)
    {
        var image = Image(name, parent, size);
        var button = image.SceneObject.AddComponent<Button>();
        var label = Label("Text", image.Transform, Vector2.Zero, caption, fontSize);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box: a box, a check mark inside it (shown while on) and an optional caption to its right.</summary>
    public static Toggle Toggle(string name, Transform parent, float boxSize, string caption = "", ToggleGroup? group = null)
    {
        var box = Image(name, parent, new Vector2(boxSize, boxSize));
        var check = Image("Checkmark", box.Transform, new Vector2(boxSize * 0.6f, boxSize * 0.6f), new Color(0.2f, 0.5f, 1f));
        check.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        check.Enabled = false;
        if (caption.Length > 0)
        {
            var label = Label("Label", box.Transform, new Vector2(boxSize * 8, boxSize), caption, boxSize * 0.7f, Alignment.MiddleLeft);
            label.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(boxSize * 0.3f, 0), new Vector2(boxSize * 8, boxSize));
        }

        toggle.Group = group;
        return toggle;
    }

    /// <summary>A single-line field: a background, the text and a grey placeholder, inset by 10 units.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 size, string placeholder = "", ContentType contentType = ContentType.Standard, float fontSize = 28)
    {
        var background = Image(name, parent, size);
        var obj = background.SceneObject;
        obj.AddComponent<RectClip>(); // long text runs on to the right, cut at the field's edge
        var hint = Label("Placeholder", background.Transform, Vector2.Zero, placeholder, fontSize, Alignment.MiddleLeft);
        hint.RectTransform.Stretch(10);
        hint.Color = new Color(0.5f, 0.5f, 0.5f);
        hint.RaycastTarget = false;
        var text = Label("Text", background.Transform, Vector2.Zero, string.Empty, fontSize, Alignment.MiddleLeft);
        text.RectTransform.Stretch(10);
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.RaycastTarget = false;
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        obj.SetActive(wasActive);
        return field;
    }

    /// <summary>A horizontal slider: a track, a fill from the left and a round handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, float min = 0, float max = 1)
    {
        var track = Image(name, parent, size, new Color(0.8f, 0.8f, 0.8f));
        var fill = Image("Fill", track.Transform, Vector2.Zero, new Color(0.2f, 0.5f, 1f));
        fill.RaycastTarget = false;
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Image("Handle", track.Transform, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        handle.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        handle.RectTransform.SizeDelta = new Vector2(size.Y * 1.6f, 0);
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport that takes drags, and a content object anchored to the
    /// top whose rows (its children) stack under a vertical group and size it.
    /// </summary>
    public static ScrollArea ScrollView(string name, Transform parent, Vector2 size, float spacing = 0)
    {
        var view = Image(name, parent, size, new Color(1, 1, 1, 0.01f));
        view.SceneObject.AddComponent<RectClip>();
        var scroll = view.SceneObject.AddComponent<ScrollArea>();
        var content = Rect("Content", view.Transform, Vector2.Zero)
            .Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.ExpandChildWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        return scroll;
    }
}
