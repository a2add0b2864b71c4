/*
 * Drives ScrollArea with scripted touches and wheel turns and checks where its content ends up.
 * Most tests start from Build, which makes a vertical list taller than its view; the last one sets
 * up a horizontal strip by hand. Input is only queued on the scripted source, so a frame must run
 * before its effect can be read. The content's anchored position is the scroll offset, clamped
 * between zero and the overflow.
 */
using System.Numerics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

public class ScrollAreaTests
{
    // a 400 x 300 view centred at (500, 500), 20 rows of 50 stacked from the top: 1000 high, 700 to scroll
    private static (ScrollArea Scroll, UIRect Content, List<Image> Rows) Build(UiStage ui)
    {
        var view = ui.Box("View", 500, 500, 400, 300);
        view.Color = view.Color.WithAlpha(0.01f);
        view.SceneObject.AddComponent<RectClip>();
        var scroll = view.SceneObject.AddComponent<ScrollArea>();
        var contentObj = ui.Stage.Create("Content", view.Transform);
        // Anchored across the top edge with its pivot there, the content takes the view's width
        // and grows downwards. Its offset is therefore 0 at the top of the list and rises to 700
        // as the content moves up.
        var content = contentObj.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        contentObj.AddComponent<VerticalLayoutGroup>().ExpandChildWidth = true;
        // The fitter takes the height from the layout group's preferred size, 20 x 50 = 1000, so
        // the zero height set above does not last.
        contentObj.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<Image>();
        for (var i = 0; i < 20; i++)
        {
            var row = ui.Box("Row" + i, 0, 0, 10, 50, contentObj.Transform);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            rows.Add(row);
        }

        scroll.Content = content;
        // Layout has to run before the sizes are known; tests may read positions as soon as this
        // returns.
        ui.Frame(2);
        return (scroll, content, rows);
    }

    [Fact]
    public void Dragging_moves_the_content_and_stops_at_its_ends()
    {
        using var ui = new UiStage();
        var (scroll, content, _) = Build(ui);
        // Vertical normalized position is 1 at the top and 0 at the bottom, the reverse of the
        // offset's direction.
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);

        ui.Input.TouchDown(0, new Vector2(500, 500));
        ui.Frame();
        ui.Input.TouchMove(0, new Vector2(500, 520)); // crosses the threshold
        ui.Frame();
        ui.Input.TouchMove(0, new Vector2(500, 620));
        ui.Frame();
        // The offset is measured from the press point, 620 - 500 = 120, so the 20 units spent
        // crossing the threshold are not lost.
        Assert.Equal(120, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, content.AnchoredPosition.X);

        ui.Input.TouchMove(0, new Vector2(500, 2500));
        ui.Frame();
        // The finger has travelled 2000 up, but the content stops at 1000 - 300 = 700.
        Assert.Equal(700, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 4);
        ui.Input.TouchMove(0, new Vector2(500, -2500));
        ui.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        ui.Input.TouchUp(0);
        ui.Frame();
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity_and_normalized_position_can_be_set()
    {
        using var ui = new UiStage();
        var (scroll, content, _) = Build(ui);
        ui.Input.MousePresent = true;
        ui.Input.MoveMouse(new Vector2(500, 500));
        ui.Frame();
        ui.Input.Scroll(-2); // towards the user: further down the list
        ui.Frame();
        // Two notches move 80, which is 40 a notch. Scrolling 5 back would reach 80 - 200 = -120
        // and is held at 0.
        Assert.Equal(80, content.AnchoredPosition.Y, 3);
        ui.Input.Scroll(5);
        ui.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        // (1 - 0.5) x 700 = 350, and it applies at once, without a frame in between.
        Assert.Equal(350, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_fling_coasts_slows_down_and_stops_at_the_end()
    {
        using var ui = new UiStage();
        var (scroll, content, _) = Build(ui);
        ui.Input.TouchDown(0, new Vector2(500, 400));
        ui.Frame();
        // The finger moves 30 units in each frame right up to the release, which leaves a speed
        // for the content to coast on.
        for (var i = 1; i <= 5; i++)
        {
            ui.Input.TouchMove(0, new Vector2(500, 400 + 30 * i));
            ui.Frame();
        }

        ui.Input.TouchUp(0);
        ui.Frame();
        var released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        ui.Frame(5);
        var coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > released);
        ui.Frame(5);
        // Both distances cover five frames, so they compare directly.
        Assert.True(content.AnchoredPosition.Y - coasted < coasted - released, "slows down");
        ui.Stage.StepSeconds(10);
        // The velocity must reach exactly zero, not just become small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0, 700);
    }

    [Fact]
    public void Rows_out_of_view_are_neither_drawn_nor_hit()
    {
        using var ui = new UiStage();
        var (_, _, rows) = Build(ui);
        var drawn = ui.Canvas.DrawList.Items.ToArray().Select(i => i.Graphic.Name).ToList();
        // The view spans y 350..650. Row0 fills 600..650 and Row5 350..400, while Row6 starts just
        // below the edge at 350 and is left out.
        Assert.Equal(["View", "Row0", "Row1", "Row2", "Row3", "Row4", "Row5"], drawn);
        Assert.True(ui.Context.Raycast(new Vector2(500, 640), out var hit));
        Assert.Equal(rows[0].SceneObject, hit.SceneObject);
        Assert.False(ui.Context.Raycast(new Vector2(500, 340), out _)); // Row6 lies there, clipped away
    }

    [Fact]
    public void A_horizontal_strip_scrolls_sideways_only_and_clamps_at_both_ends()
    {
        using var ui = new UiStage();
        var view = ui.Box("Strip", 500, 500, 300, 100); // 350..650
        view.SceneObject.AddComponent<RectClip>();
        var scroll = view.SceneObject.AddComponent<ScrollArea>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var content = ui.Stage.Create("Content", view.Transform).AddComponent<UIRect>()
            .Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(900, 0));
        scroll.Content = content;
        ui.Frame();
        Assert.Equal(0f, scroll.NormalizedPosition.X);

        ui.Input.TouchDown(0, new Vector2(600, 500));
        ui.Frame();
        ui.Input.TouchMove(0, new Vector2(400, 540));
        ui.Frame();
        // The finger also moved 40 up, yet only the x distance, 400 - 600 = -200, reaches the
        // content.
        Assert.Equal(new Vector2(-200, 0), content.AnchoredPosition);
        ui.Input.TouchMove(0, new Vector2(-2000, 500));
        ui.Frame();
        // The content is 900 wide in a view of 300, so x runs from 0 down to -600, and normalized
        // x rises from 0 to 1 along the way.
        Assert.Equal(-600, content.AnchoredPosition.X, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.X, 4);
        ui.Input.TouchMove(0, new Vector2(2000, 500));
        ui.Frame();
        Assert.Equal(0, content.AnchoredPosition.X, 3);
        ui.Input.TouchUp(0);
        ui.Frame();
    }
}
