/*
 * Builds the map's two displays and the MapSystem that holds references to both. Build creates the
 * system on an inactive object, lets BuildRing add the marker ring to the hud and BuildMenu add
 * the menu to the container, then adds MapKey and activates the object. Markers, area rows and
 * area names exist here only as templates under inactive parents, beside the empty transforms
 * meant to hold the real ones.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>The marker ring over the view, the "Map" menu and the map system that fills both after each load.</summary>
public static class MapBuilder
{
    private static readonly Vector2 PictureSize = new(680, 680);

    public static MapSystem Build(FrameWidgets ui, Scene scene, Transform hud, Transform container)
    {
        var obj = new SceneObject(nameof(MapSystem), scene);
        // Keeps MapSystem and MapKey inactive until both build steps have filled the map's fields;
        // activating earlier would expose null references.
        obj.SetActive(false);
        var map = obj.AddComponent<MapSystem>();
        BuildRing(ui, scene, hud, map);
        BuildMenu(ui, container, map);
        obj.AddComponent<MapKey>();
        obj.SetActive(true);
        return map;
    }

    private static void BuildRing(FrameWidgets ui, Scene scene, Transform hud, MapSystem map)
    {
        // Both points are plain scene objects outside the hud; mapPoint is a child of displayPoint
        // and so moves and turns with it.
        var display = new SceneObject("DisplayPoint", scene).Transform;
        map.displayPoint = display;
        map.mapPoint = new SceneObject("MapPoint", display).Transform;

        // the ring sits low over the view, under the name tags' height and above the sticks
        var root = UIBuild.Rect("MapRoot", hud, Vector2.Zero);
        root.Stretch();
        var ring = UIBuild.Rect("MapRing", root.Transform, Vector2.Zero);
        // Zero size makes the ring a bare centre point, 140 above the middle of the bottom edge,
        // from which markers can be offset.
        ring.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 140), Vector2.Zero);
        map.mapRoot = root.SceneObject;
        map.mapRing = ring.Transform;
        // The whole ring starts hidden, and the component holds the root to switch it on.
        root.SceneObject.SetActive(false);

        // Only this parent is inactive; the marker below it stays active itself, so a copy placed
        // under an active parent shows without being switched on.
        var templates = UIBuild.Rect("Templates", root.Transform, Vector2.Zero);
        templates.SceneObject.SetActive(false);
        var marker = UIBuild.Image("PlacePoint", templates.Transform, new Vector2(56, 56), Color.White, AccountArt.Marker());
        // A radial fill lets the fill amount draw the ring as an arc, from nothing at 0 to the
        // full circle at 1.
        marker.Type = ImageType.Filled;
        marker.FillMethod = FillMethod.Radial360;
        marker.RaycastTarget = false;
        var text = ui.Text("Text", marker.Transform, new Vector2(320, 40), string.Empty, FrameTheme.SmallText);
        FrameWidgets.Place(text, new Vector2(0.5f, 1), new Vector2(0, 24));
        map.placePointTemplate = marker;
    }

    private static void BuildMenu(FrameWidgets ui, Transform container, MapSystem map)
    {
        var panel = MenuPanel.Build(ui, container, MapSystem.MenuName, new Vector2(1500, 860));
        var menu = panel.SceneObject;

        map.mapName = ui.Text("MapName", panel.Transform, new Vector2(680, 60), string.Empty, FrameTheme.TitleText);
        map.mapName.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(map.mapName, new Vector2(0, 1), new Vector2(400, -50));

        var picture = new SceneObject("MapImage", panel.Transform).AddComponent<RawImage>();
        // The picture covers x 60 to 740 of the panel. Its centre lies 30 below the middle, so of
        // the 860 height 120 stays free above it and 60 below.
        picture.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, -30), PictureSize);
        map.mapImage = picture;
        var pin = UIBuild.Image("PlayerPinPoint", picture.Transform, new Vector2(48, 48), FrameTheme.ErrorRed, AccountArt.Pin());
        pin.RaycastTarget = false;
        // The drawn point ends at row 60 of 64, about 3 units above the bottom of this 48 unit
        // image. A pivot at 0.05, or 2.4 units, puts the tip and not the pin's centre on the
        // position it is given.
        pin.RectTransform.Pivot = new Vector2(0.5f, 0.05f);
        map.playerPinPoint = pin.RectTransform;
        // Stretched over the picture, so names placed in it share the picture's area and move with
        // it.
        var names = UIBuild.Rect("AreaNames", picture.Transform, Vector2.Zero);
        names.Stretch();
        map.areaNameParent = names.Transform;

        map.areaInfoTitle = ui.Text("AreaInfoTitle", panel.Transform, new Vector2(640, 50), "区域列表", FrameTheme.BodyText, Alignment.MiddleLeft);
        FrameWidgets.Place(map.areaInfoTitle, new Vector2(1, 1), new Vector2(-40, -100));
        var list = UIBuild.ScrollView("MapAreaButtons", panel.Transform, new Vector2(640, 420), spacing: 10);
        // The list runs from 150 to 570 below the panel's top. The info text under it is 200 high
        // and starts 60 above the bottom, so its top is at 600 and 30 stays free between them.
        list.GetComponent<UIRect>()!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -150), new Vector2(640, 420));
        map.mapAreaButtonParent = list.Content!.Transform;
        map.areaInfoDisplay = ui.Text("AreaInfoDisplay", panel.Transform, new Vector2(640, 200), string.Empty, FrameTheme.SmallText, Alignment.UpperLeft);
        map.areaInfoDisplay.Color = FrameTheme.TextDim;
        FrameWidgets.Place(map.areaInfoDisplay, new Vector2(1, 0), new Vector2(-40, 60));

        var templates = UIBuild.Rect("Templates", panel.Transform, Vector2.Zero);
        templates.SceneObject.SetActive(false);
        map.areaButtonTemplate = AreaButton(ui, templates.Transform);
        map.areaNameTemplate = AreaLabel(ui, templates.Transform);
    }

    // A row whose first child slides left when its area is chosen; the row clips it.
    private static SceneObject AreaButton(FrameWidgets ui, Transform parent)
    {
        var row = UIBuild.Rect("AreaButton", parent, new Vector2(640, 72));
        // The slide is 900 wide in a row of 640; without the clip its far end would be drawn
        // outside the list.
        row.SceneObject.AddComponent<RectClip>();
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 72;
        var slide = ui.Panel("Slide", row.Transform, new Vector2(900, 72), FrameTheme.PanelRaised);
        // The slide's left edge is placed relative to the row's right edge, so a more negative x
        // uncovers more of it: at -100 it shows 100 units, at -640 it fills the row.
        slide.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(MapSystem.IdleSlide, 0), new Vector2(900, 72));
        slide.RaycastTarget = false;
        // Invisible and stretched over the row, so a click anywhere on it counts, wherever the
        // slide stands; the slide itself ignores the pointer. Adding it after the slide keeps the
        // slide the first child.
        var button = UIBuild.Button("Button", row.Transform, Vector2.Zero, string.Empty);
        button.GetComponent<UIRect>()!.Stretch();
        button.GetComponent<Image>()!.Color = Color.Clear;
        button.SceneObject.AddComponent<UISound>().type = UISoundType.Button;
        // the name sits on the part of the slide that always shows
        var text = button.GetComponentInChildren<Label>(includeInactive: true)!;
        text.Color = FrameTheme.Text;
        text.FontSize = FrameTheme.BodyText;
        text.Alignment = Alignment.MiddleLeft;
        // The caption belongs to the button and not to the slide, so it stays still while the
        // slide moves. It covers x 390 to 620 of the row.
        text.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(230, 60));
        return row.SceneObject;
    }

    private static SceneObject AreaLabel(FrameWidgets ui, Transform parent)
    {
        var label = UIBuild.Rect("AreaName", parent, new Vector2(260, 60));
        // A negative pivot lies below the label: 0.6 of its 60 height puts the label's bottom edge
        // 36 above the spot it marks, leaving the spot visible.
        label.Pivot = new Vector2(0.5f, -0.6f);
        var button = ui.Button("Button", label.Transform, Vector2.Zero, string.Empty, primary: true);
        button.GetComponent<UIRect>()!.Stretch();
        var text = button.GetComponentInChildren<Label>(includeInactive: true)!;
        text.FontSize = FrameTheme.SmallText;
        return label.SceneObject;
    }
}
