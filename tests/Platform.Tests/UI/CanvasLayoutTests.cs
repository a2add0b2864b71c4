/*
 * Checks the canvas layout from anchors to the final draw list. Each test builds a small tree
 * under a UiStage, runs one or two frames so that layout takes place, and compares the rectangles
 * with values worked out by hand. Coordinates start at the lower left with y pointing up, and
 * canvas units turn into screen pixels through the canvas's scale factor. Later tests cover layout
 * groups, size fitters, clipping, nested canvases and a canvas placed in the world.
 */
using System.Numerics;
using TeloVarin.Platform.UI;
using static TeloVarin.Platform.Tests.UI.RectMathTests;

namespace TeloVarin.Platform.Tests.UI;

public class CanvasLayoutTests
{
    [Fact]
    public void Canvas_scales_the_reference_resolution_and_follows_window_changes()
    {
        using var ui = new UiStage(1280, 720);
        // Anchored along the whole top edge, the bar is 1920 − 40 = 1880 wide and starts at x =
        // 20. Its pivot is at the top, so its 100 units hang down from 1080 to 980.
        var bar = ui.Stage.Create("Bar", ui.Root).AddComponent<UIRect>()
            .Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-40, 100));
        var child = ui.Box("Icon", 0, 0, 80, 80, bar.Transform);
        // The anchor is the middle of the bar's right edge, (1900, 1030). With the pivot on the
        // icon's own right edge, −10 puts that edge at 1890 and the left one at 1810.
        child.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 80));
        ui.Frame();

        Assert.Equal(2f / 3, ui.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(20, 980, 1880, 100), bar.CanvasRect);
        AssertRect(new Rect(1810, 990, 80, 80), child.RectTransform.CanvasRect);
        AssertRect(new Rect(1810 * 2f / 3, 990 * 2f / 3, 80 * 2f / 3, 80 * 2f / 3), child.RectTransform.ScreenRect);
        AssertRect(new Rect(-80, -40, 80, 80), child.RectTransform.Rect); // pivot on its right edge

        // a narrower window, matched on height: the canvas keeps 1080 units of height
        ui.Canvas.MatchWidthOrHeight = 1;
        // Matched on height, the scale is 1080 / 1080 = 1 and the canvas is 1080 wide. The bar
        // shrinks to 1040, and the icon follows its right edge: 1060 − 10 − 80 = 970.
        ui.Input.ScreenSize = new Vector2(1080, 1080);
        ui.Frame();
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(20, 980, 1040, 100), bar.CanvasRect);
        AssertRect(new Rect(970, 990, 80, 80), child.RectTransform.CanvasRect);
    }

    [Fact]
    public void Local_scale_scales_the_subtree_around_the_pivot_and_maps_screen_points_back()
    {
        using var ui = new UiStage();
        var panel = ui.Box("Panel", 960, 540, 400, 200);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var inner = ui.Box("Inner", 0, 0, 100, 100, panel.Transform);
        // The offset of 10 from the panel's lower left corner is halved by the panel's scale,
        // giving 860 + 5 = 865 and 490 + 5 = 495; the size halves to 50.
        inner.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 100));
        ui.Frame();
        AssertRect(new Rect(860, 490, 200, 100), panel.RectTransform.CanvasRect);
        AssertRect(new Rect(865, 495, 50, 50), inner.RectTransform.CanvasRect);
        // Going back divides by the scale and counts from the pivot at (960, 540): (865 − 960) /
        // 0.5 = −190 and (495 − 540) / 0.5 = −90.
        Assert.Equal(new Vector2(-190, -90), panel.RectTransform.ScreenToLocal(new Vector2(865, 495)));
    }

    [Fact]
    public void Vertical_group_with_a_size_fitter_stacks_rows_and_grows_its_content()
    {
        using var ui = new UiStage();
        var content = ui.Stage.Create("Content", ui.Root);
        // The height starts at 0 and the pivot is on the top edge, so the content grows downwards
        // when the fitter sets its height.
        var rect = content.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 4;
        group.ExpandChildWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var row = ui.Box("Row" + i, 0, 0, 50, 30, content.Transform);
            // The preferred height takes precedence over the 30 the box was created with, giving
            // rows of different heights.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30 + i * 10;
            rows.Add(row);
        }

        // Still a child of the content, but its 10 units and a further gap must not show up in the
        // 138, and the group must leave its rectangle alone.
        var ignored = ui.Box("Ignored", 0, 0, 10, 10, content.Transform);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ui.Frame(2); // the fitter reads the rows' sizes of the pass before

        // rows 30, 40, 50 high with 4 between and 5 above and below: 10 + 120 + 8 = 138
        AssertRect(new Rect(0, 1080 - 138, 1920, 138), rect.CanvasRect);
        // The row tops lie 5, 5 + 30 + 4 = 39 and 39 + 40 + 4 = 83 below the content's top. As y
        // points up, the row's height is subtracted too. The side padding of 10 leaves a width of
        // 1900.
        AssertRect(new Rect(10, 1080 - 5 - 30, 1900, 30), rows[0].RectTransform.CanvasRect);
        AssertRect(new Rect(10, 1080 - 39 - 40, 1900, 40), rows[1].RectTransform.CanvasRect);
        AssertRect(new Rect(10, 1080 - 83 - 50, 1900, 50), rows[2].RectTransform.CanvasRect);
        Assert.True(rows[0].RectTransform.DrivenByLayout);
        Assert.False(ignored.RectTransform.DrivenByLayout);

        // An inactive row gives up its gap as well as its height: 10 + 30 + 50 + 4 = 94. The last
        // row moves up to the offset of 39.
        rows[1].SceneObject.SetActive(false);
        ui.Frame(2);
        AssertRect(new Rect(10, 1080 - 39 - 50, 1900, 50), rows[2].RectTransform.CanvasRect);
        AssertRect(new Rect(0, 1080 - 94, 1920, 94), rect.CanvasRect);
    }

    [Fact]
    public void Label_with_a_fitter_takes_its_text_size_and_relays_when_the_text_changes()
    {
        using var ui = new UiStage();
        var label = ui.Element<Label>("Label", 100, 100, 100, 10);
        label.FontSize = 20;
        // Lets a line run past the label's width, so the measured text does not depend on the
        // initial 100 units.
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        label.Text = "abcd";
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Frame();
        Assert.Equal(new Vector2(40, 20), label.RectTransform.Size);
        Assert.Equal(4, label.Layout.Glyphs.Count);

        // Changing the text is the only trigger here; the next frame must measure again. These
        // glyphs are 20 wide each against 10 for the Latin ones, hence 80 instead of 40.
        label.Text = "如何使用";
        ui.Frame();
        Assert.Equal(new Vector2(80, 20), label.RectTransform.Size);
        Assert.Equal('如', label.Layout.Glyphs[0].CodePoint);
        // Glyph rectangles are relative to the label's pivot in its centre, so an 80 by 20 label
        // starts at (−40, −10).
        AssertRect(new Rect(-40, -10, 20, 20), label.Layout.Glyphs[0].Rect);
    }

    [Fact]
    public void Draw_list_orders_graphics_and_carries_group_alpha_tint_and_clip()
    {
        using var ui = new UiStage();
        var back = ui.Box("Back", 500, 500, 400, 400);
        var view = ui.Box("View", 500, 500, 200, 200);
        view.SceneObject.AddComponent<RectClip>();
        var group = view.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inside = ui.Box("Inside", 0, 0, 50, 50, view.Transform);
        inside.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        inside.Color = new Graphics.Color(1, 0, 0, 0.8f);
        var outside = ui.Box("Outside", 0, 0, 50, 50, view.Transform);
        // Placed 400 above the centre of a view that reaches only 100 up, this box lies wholly
        // outside the clip and must be missing from the draw list.
        outside.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(50, 50));
        var hidden = ui.Box("Hidden", 0, 0, 50, 50, view.Transform);
        hidden.Enabled = false;
        ui.Frame();

        var items = ui.Canvas.DrawList.Items.ToArray();
        // A parent comes before its children, and siblings keep the order in which they were
        // created.
        Assert.Equal(["Back", "View", "Inside"], items.Select(i => i.Graphic.Name));
        var item = items[2];
        Assert.True(item.HasClip);
        AssertRect(new Rect(400, 400, 200, 200), item.Clip);
        // The group's alpha is multiplied into the colour: 0.8 × 0.5 = 0.4. It applies to View
        // too, which carries the group itself, but not to Back.
        Assert.Equal(0.4f, item.Color.A, 4);
        Assert.Equal(0.5f, items[1].GroupAlpha);
        Assert.Equal(1f, items[0].GroupAlpha);
        AssertRect(new Rect(475, 475, 50, 50), item.ScreenRect);
        Assert.Equal(new Vector2(500, 500), item.LocalToScreen(Vector2.Zero));
    }

    [Fact]
    public void A_canvas_inside_another_is_drawn_once_as_part_of_it()
    {
        using var ui = new UiStage();
        var inner = ui.Stage.Create("Inner", ui.Root);
        inner.AddComponent<UIRect>().Stretch();
        inner.AddComponent<Canvas>();
        ui.Box("Box", 100, 100, 10, 10, inner.Transform);
        ui.Frame();
        // The box belongs to the outer canvas's list, and the inner list stays empty; filling both
        // would draw the box twice.
        Assert.Equal(["Box"], ui.Canvas.DrawList.Items.ToArray().Select(i => i.Graphic.Name));
        Assert.Equal(0, inner.GetComponent<Canvas>()!.DrawList.Count);
    }

    [Fact]
    public void A_world_space_canvas_has_its_own_size_maps_into_the_world_and_takes_no_screen_hits()
    {
        using var ui = new UiStage();
        // Created without a parent, so it is not under the stage's canvas and takes its size from
        // its own SizeDelta instead of from the screen.
        var tagObj = ui.Stage.Create("NameTag");
        tagObj.Transform.Position = new Vector3(1, 2, 3);
        tagObj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        tagObj.AddComponent<UIRect>().SizeDelta = new Vector2(200, 50);
        var tag = tagObj.AddComponent<Canvas>();
        tag.RenderMode = CanvasRenderMode.WorldSpace;
        var name = ui.Element<Label>("Name", 100, 25, 200, 50, tagObj.Transform);
        name.Text = "我";
        ui.Frame();

        Assert.Equal(new Vector2(200, 50), tag.Size);
        AssertRect(new Rect(0, 0, 200, 50), name.RectTransform.CanvasRect);
        // The corner is (100, 25) units from the centre pivot. Scaled by 0.01 that is (1, 0.25),
        // which added to the position (1, 2, 3) gives (2, 2.25, 3).
        var world = tag.CanvasToWorld(new Vector2(200, 50)); // upper-right corner: 100 x 25 units off the pivot
        Assert.True(Vector3.Distance(new Vector3(2, 2.25f, 3), world) < 1e-4f, world.ToString());
        // Read as screen pixels, this point would be the middle of the label, so a hit would mean
        // that the world canvas was tested as a screen one.
        Assert.False(ui.Context.Raycast(new Vector2(100, 25), out _));
    }
}
