/*
 * Creates the full-screen cover shown during loading and returns its LoadingPanel. Create builds
 * the whole tree on an inactive object: canvas, fade, background, logo, texts, progress bar and
 * teleport cover. It then stores the parts in the panel and activates the object, at which point
 * the panel wakes and hides itself. The default pictures come from LoadingCoverArt, and the Text
 * helper gives the labels their common look.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The loading cover: a full-screen canvas over everything with its background, logo, texts, fill and tip.</summary>
public static class LoadingCoverBuilder
{
    /// <summary>Above every other interface: nothing shows through while a scene loads.</summary>
    public const int SortOrder = 900;

    public static LoadingPanel Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = new SceneObject("LoadingPanel", scene);
        obj.SetActive(false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var group = obj.AddComponent<CanvasGroup>();
        var animator = obj.AddComponent<Animator>();
        // The same animator goes to the fade component and to the panel, so both act on one
        // controller and its state.
        animator.Controller = PanelOpenFade.CreateController();
        var fade = obj.AddComponent<PanelOpenFade>();
        fade.animator = animator;
        fade.group = group;

        var bgObject = new SceneObject("Background", obj.Transform);
        bgObject.AddComponent<UIRect>().Stretch();
        var bg = bgObject.AddComponent<RawImage>();

        var logo = UIBuild.Image("Logo", obj.Transform, new Vector2(220, 220));
        logo.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(220, 220));
        logo.RaycastTarget = false;

        var loadingText = Text("LoadingText", obj.Transform, new Vector2(0, -60), 40);
        var subText = Text("SubText", obj.Transform, new Vector2(0, -120), 30);

        var bar = UIBuild.Image("ProgressBar", obj.Transform, new Vector2(900, 16), new Color(1, 1, 1, 0.25f));
        bar.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(900, 16));
        var fill = UIBuild.Image("Fill", bar.Transform, new Vector2(900, 16), new Color(0.93f, 0.78f, 0.42f));
        // The fill covers the whole bar and FillAmount decides how much of it is drawn: 0 shows
        // nothing, 0.5 would show 450 of the 900 units. Progress therefore changes the amount and
        // leaves the size alone.
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var tip = Text("Tip", obj.Transform, Vector2.Zero, 30);
        // Replaces the box that Text made, 1400 by 48, with one of 1600 by 60 tied to the bottom
        // edge. It covers 90 to 150 above that edge, below the bar that starts at 190.
        tip.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(1600, 60));

        var teleport = UIBuild.Image("TeleportCover", obj.Transform, Vector2.Zero, new Color(0, 0, 0, 1));
        teleport.RectTransform.Stretch();
        // The cover is opaque black over the full screen, so it has to start hidden or it could
        // blot out the rest.
        teleport.SceneObject.SetActive(false);

        // Added once the parts exist and filled while the object is inactive; waking happens on
        // activation, so an assignment moved below that line would come too late for it.
        var panel = obj.AddComponent<LoadingPanel>();
        panel.panelAnimator = animator;
        panel.loadingText = loadingText;
        panel.subText = subText;
        panel.progress = fill;
        panel.bgImage = bg;
        panel.logoImage = logo;
        panel.defaultLoadBg = LoadingCoverArt.Background();
        panel.defaultLoadLogo = LoadingCoverArt.Logo();
        panel.tipShow = tip;
        panel.teleportCover = teleport.SceneObject;
        obj.SetActive(true); // the panel hides its own object when it wakes
        return panel;
    }

    /// <summary>
    /// The box is 1.6 times the font size high, so size 40 gives 64 and size 30 gives 48. The
    /// labels ignore presses.
    /// </summary>
    private static Label Text(string name, Transform parent, Vector2 position, float size)
    {
        var label = UIBuild.Label(name, parent, new Vector2(1400, size * 1.6f), string.Empty, size);
        label.RectTransform.AnchoredPosition = position;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }
}
