/*
 * Builds the avatar chooser as a component object with its own canvas below it, so the window can
 * be hidden while the component stays active. Build first fetches the portrait textures, then
 * calls SubPanel for slots 1 and 2 and again for 3 and 4; both calls write into one highlights
 * array, which is afterwards spread over the chooser's fields. A slot click goes to SelectAvatar,
 * and the confirm button to AvatarSelected before the window closes. The AvatarController must
 * already be in the scene, or the slots get no textures.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>The avatar chooser of a first login: a male and a female sub-panel of two slots each and a confirm button.</summary>
public static class AvatarChooserBuilder
{
    /// <summary>Over the login screen, under the menus and toasts.</summary>
    public const int CanvasOrder = FrameTheme.LoginOrder + 5;

    /// <summary>
    /// Used both for new portrait textures and for the slot's picture rectangle, so one texture
    /// pixel matches one layout unit; changing one use alone would scale or distort the portrait.
    /// </summary>
    public const int PictureWidth = 256;
    public const int PictureHeight = 384;

    public static AvatarSelect Build(FrameWidgets ui, Scene scene)
    {
        var obj = new SceneObject(nameof(AvatarSelect), scene);
        // Inactive until the panels, highlights and buttons are assigned, so the component is not
        // active with half its references missing.
        obj.SetActive(false);
        var chooser = obj.AddComponent<AvatarSelect>();
        var canvas = new SceneObject("AvatarSelectCanvas", obj.Transform);
        canvas.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var shade = UIBuild.Image("AvatarPanel", canvas.Transform, Vector2.Zero, FrameTheme.Shade);
        shade.RectTransform.Stretch();
        var panel = ui.Panel("Window", shade.Transform, new Vector2(1000, 780));
        var title = ui.Text("Title", panel.Transform, new Vector2(800, 60), "选择你的形象", FrameTheme.TitleText);
        title.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(title, new Vector2(0.5f, 1), new Vector2(0, -50));

        var pictures = Pictures(scene);
        // Indexed by slot number minus one; each SubPanel call fills two entries, so both must run
        // before the entries are read below.
        var highlights = new SceneObject[4];
        (chooser.mPanel, chooser.m1, chooser.m2) = SubPanel(ui, panel.Transform, "MPanel", chooser, 1, pictures, highlights);
        (chooser.fPanel, chooser.f1, chooser.f2) = SubPanel(ui, panel.Transform, "FPanel", chooser, 3, pictures, highlights);
        chooser.fPanel.SetActive(false); // men's figures unless the server says otherwise
        chooser.avatar1Select = highlights[0];
        chooser.avatar2Select = highlights[1];
        chooser.avatar3Select = highlights[2];
        chooser.avatar4Select = highlights[3];

        var confirm = ui.Button("Confirm", panel.Transform, new Vector2(320, 84), "确定", primary: true);
        FrameWidgets.Place(confirm, new Vector2(0.5f, 0), new Vector2(0, 50));
        // Starts disabled because nothing is chosen yet; the chooser holds the button and can
        // enable it.
        confirm.Interactable = false;
        // The choice is reported first and the window hidden after. The handler reads avatarPanel
        // at click time, which is why it may be assigned further down.
        confirm.OnClick.AddListener(() =>
        {
            chooser.AvatarSelected();
            chooser.avatarPanel?.SetActive(false);
        });
        chooser.confirmButton = confirm;
        // The whole canvas counts as the panel, not the child named AvatarPanel, so hiding it
        // takes the shade and the window away together.
        chooser.avatarPanel = canvas;
        canvas.SetActive(false);
        obj.SetActive(true);
        return chooser;
    }

    /// <summary>
    /// Builds two slots side by side, numbered from firstSlot: 3 gives slots 3 and 4, which use
    /// entries 2 and 3 of pictures and highlights.
    /// </summary>
    private static (SceneObject Panel, Button First, Button Second) SubPanel(FrameWidgets ui, Transform parent, string name,
        AvatarSelect chooser, int firstSlot, IReadOnlyList<Texture?> pictures, SceneObject[] highlights)
    {
        var sub = UIBuild.Rect(name, parent, new Vector2(720, 520));
        sub.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(720, 520));
        var buttons = new Button[2];
        for (var k = 0; k < 2; k++)
        {
            // Declared inside the loop so each click handler captures its own number; capturing k
            // would leave both handlers with its final value, 2.
            var slot = firstSlot + k;
            var button = UIBuild.Button(SlotName(slot), sub.Transform, new Vector2(300, 480), string.Empty, () => chooser.SelectAvatar(slot));
            button.GetComponent<Image>()!.Sprite = ui.SmallRounded;
            button.GetComponent<Image>()!.Type = ImageType.Sliced;
            button.GetComponent<Image>()!.Color = FrameTheme.PanelRaised;
            button.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
            FrameWidgets.Place(button, new Vector2(0.5f, 0.5f), new Vector2(k == 0 ? -170 : 170, 0));
            // At 316 by 496 around a button of 300 by 480, it shows as a rim of 8 on each side.
            var highlight = UIBuild.Image("Highlight", button.Transform, new Vector2(316, 496), FrameTheme.Accent, ui.SmallRounded);
            highlight.Type = ImageType.Sliced;
            highlight.RaycastTarget = false;
            // First among the button's children, so the caption and the picture draw over it.
            highlight.Transform.SetSiblingIndex(0);
            highlight.SceneObject.SetActive(false);
            highlights[slot - 1] = highlight.SceneObject;
            var picture = new SceneObject("Picture", button.Transform).AddComponent<RawImage>();
            picture.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PictureWidth, PictureHeight));
            // A short list leaves the later slots without a texture: with three pictures, slot 4
            // gets null.
            picture.Texture = pictures.Count >= slot ? pictures[slot - 1] : null;
            picture.RaycastTarget = false;
            buttons[k] = button;
        }

        return (sub.SceneObject, buttons[0], buttons[1]);
    }

    private static string SlotName(int slot) => slot switch
    {
        1 => "m1",
        2 => "m2",
        3 => "f1",
        _ => "f2",
    };

    // The portraits are drawn at start into the avatar controller's large pictures; make them now so the slots can hold them.
    private static IReadOnlyList<Texture?> Pictures(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            // The first root with a controller below it wins, even an inactive one; roots without
            // one are skipped.
            if (root.GetComponentInChildren<AvatarController>(includeInactive: true) is not { } avatars)
                continue;
            // Tops the controller's own list up to one texture per avatar, at most four, and keeps
            // those already there. With three avatars and one texture it adds two; a second call
            // adds none.
            while (avatars.avatarLargeImages.Count < Math.Min(4, avatars.avatars.Count))
                avatars.avatarLargeImages.Add(new Texture(PictureWidth, PictureHeight));
            return avatars.avatarLargeImages;
        }

        return [];
    }
}
