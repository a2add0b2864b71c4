/*
 * Assembles the toast and the busy overlay under one root object and hands their parts to a
 * MessageShow. Build keeps the root inactive while it creates the children and fills in the
 * component's references, then activates it and returns the component. BuildLoading makes the
 * overlay separately and returns just the shade's object, because the card and label are its
 * descendants and follow its active state.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>The toast and the busy overlay: their own canvas over everything, outside the interface root.</summary>
public static class ToastBuilder
{
    public static MessageShow Build(FrameWidgets ui, Scene scene)
    {
        var root = new SceneObject("MessageShow", scene);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = FrameTheme.ToastOrder;

        var loading = BuildLoading(ui, root.Transform);

        var toast = ui.Panel("TextShow", root.Transform, new Vector2(960, 128), FrameTheme.ToastBackground);
        // Panel and text hold separate alpha values and both start at 0, so a toast is readable
        // only once both have been raised.
        toast.Alpha = 0f;
        toast.RaycastTarget = false;
        FrameWidgets.Place(toast, new Vector2(0.5f, 1), new Vector2(0, -180));

        var icon = UIBuild.Image("Icon", toast.Transform, new Vector2(56, 56));
        icon.RaycastTarget = false;
        FrameWidgets.Place(icon, new Vector2(0, 0.5f), new Vector2(36, 0));
        // two lines fit: the longest toasts carry a line break
        var text = ui.Text("Text", toast.Transform, Vector2.Zero, string.Empty, FrameTheme.BodyText);
        // Stretched over the 960 by 128 panel, less 160 by 16 and moved 40 to the right: the text
        // spans x 120 to 920, clear of the icon at 36 to 92.
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(-160, -16));
        text.Alpha = 0f;

        var show = root.AddComponent<MessageShow>();
        show.textShow = toast.SceneObject;
        show.textContent = text;
        show.iconShow = icon;
        show.loadingObject = loading;
        show.icons = FrameArt.ToastIcons();
        // Activated last, so MessageShow first becomes active with its references in place.
        root.SetActive(true);
        return show;
    }

    private static SceneObject BuildLoading(FrameWidgets ui, Transform parent)
    {
        var shade = UIBuild.Image("Loading", parent, Vector2.Zero, FrameTheme.Shade);
        shade.RectTransform.Stretch();
        var card = ui.Panel("Card", shade.Transform, new Vector2(300, 120));
        card.RaycastTarget = false;
        var label = ui.Text("Text", card.Transform, Vector2.Zero, "请稍候…", FrameTheme.BodyText);
        label.RectTransform.Stretch();
        label.Color = FrameTheme.Text;
        return shade.SceneObject;
    }
}
