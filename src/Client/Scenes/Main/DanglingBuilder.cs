/*
 * Lays out a calculator menu of three pages that share one rectangle: an introduction, a date form
 * and a result. The Dangling component sits on the pages' parent and does the work; its OpenPage2
 * and GenResult are bound to the buttons, and its fields receive the inputs and result labels made
 * here. It therefore has to exist before the pages do. The frame must have been built, and both
 * the menu and the last two pages start hidden.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The date calculator's three pages, a menu of the main scene that a point in the oath hall opens.</summary>
public static class DanglingBuilder
{
    public sealed record Parts(Dangling Panel, Button Start, Button Compute, Button Again, Button Close);

    public static Parts Build(MainSceneRoot root)
    {
        var frame = root.Frame ?? throw new InvalidOperationException("the frame is built first");
        var ui = frame.Widgets;
        var menu = ui.Panel(Dangling.MenuName, frame.GameMenu, new Vector2(900, 640));
        // The menu is registered under the game menu root by name and hidden, so it stays closed
        // until it is opened under Dangling.MenuName.
        FrameWidgets.Place(menu, new Vector2(0.5f, 0.5f), Vector2.Zero);
        menu.SceneObject.SetActive(false);
        // the pages are the panel's only children, in order
        var panelObject = UIBuild.Rect("Pages", menu.Transform, new Vector2(900, 640)).SceneObject;
        var panel = panelObject.AddComponent<Dangling>();
        // The cross hangs on the menu, not on the pages' parent: as a sibling of that parent it
        // stays visible on each page and does not count as a page.
        var close = ui.CloseCross(menu.Transform, frame.UIManager.CloseGameMenu);

        var page1 = UIBuild.Rect("Page1", panelObject.Transform, new Vector2(900, 640));
        ui.Text("Title", page1.Transform, new Vector2(800, 120), "党龄计算器", FrameTheme.TitleText);
        FrameWidgets.Place(ui.Text("Hint", page1.Transform, new Vector2(800, 80), "输入入党日期，算一算你的党龄。"), new Vector2(0.5f, 0.5f), new Vector2(0, -60));
        // The handler belongs to the component added above; the pages it switches between need to
        // exist only when the button is clicked, not now.
        var start = ui.Button("Start", page1.Transform, new Vector2(260, 80), "开始", primary: true, panel.OpenPage2);
        FrameWidgets.Place(start, new Vector2(0.5f, 0), new Vector2(0, 90));

        var page2 = UIBuild.Rect("Page2", panelObject.Transform, new Vector2(900, 640));
        FrameWidgets.Place(ui.Text("Title", page2.Transform, new Vector2(800, 80), "入党时间", FrameTheme.TitleText), new Vector2(0.5f, 1), new Vector2(0, -80));
        // The three inputs go straight into the component's fields, from which the date can be
        // read when Compute is clicked.
        panel.startYear = Field(page2.Transform, "Year", -220, 200);
        panel.startMonth = Field(page2.Transform, "Month", 30, 140);
        panel.startDay = Field(page2.Transform, "Day", 220, 140);
        var compute = ui.Button("Compute", page2.Transform, new Vector2(260, 80), "计算", primary: true, panel.GenResult);
        FrameWidgets.Place(compute, new Vector2(0.5f, 0), new Vector2(0, 90));
        page2.SceneObject.AddComponent<FormGroup>().DefaultButton = compute;

        var page3 = UIBuild.Rect("Page3", panelObject.Transform, new Vector2(900, 640));
        // Start, End and the total stand at -290, 0 and 290, three evenly spaced columns. The
        // first two are 260 wide, which leaves 30 between them.
        panel.resultStart = Result(ui, page3.Transform, "Start", -290);
        panel.resultEnd = Result(ui, page3.Transform, "End", 0);
        panel.resultTotal = ui.Text("Total", page3.Transform, new Vector2(300, 200), string.Empty, 90);
        FrameWidgets.Place(panel.resultTotal, new Vector2(0.5f, 0.5f), new Vector2(290, 40));
        panel.resultTotal.Color = FrameTheme.Accent;
        panel.resultName = ui.Text("Name", page3.Transform, new Vector2(600, 60), string.Empty);
        FrameWidgets.Place(panel.resultName, new Vector2(0.5f, 0), new Vector2(-120, 100));
        // Goes back to the form, not to the introduction, by the same handler as Start.
        var again = ui.Button("Again", page3.Transform, new Vector2(220, 72), "再算一次", primary: false, panel.OpenPage2);
        FrameWidgets.Place(again, new Vector2(0.5f, 0), new Vector2(260, 100));

        // Hidden only after all their children are in place; the first page is left active, so it
        // is the one showing when the menu first opens.
        page2.SceneObject.SetActive(false);
        page3.SceneObject.SetActive(false);
        return new Parts(panel, start, compute, again, close);
    }

    private static InputField Field(Transform page, string name, float x, float width)
    {
        var field = UIBuild.InputField(name, page, new Vector2(width, 80), string.Empty, ContentType.IntegerNumber, FrameTheme.BodyText);
        FrameWidgets.Place(field, new Vector2(0.5f, 0.5f), new Vector2(x, 20));
        // The limit is chosen by the field's name: four characters for "Year", two for any other.
        // It restricts length, not value, so 99 still fits into the month field.
        field.CharacterLimit = name == "Year" ? 4 : 2;
        return field;
    }

    private static Label Result(FrameWidgets ui, Transform page, string name, float x)
    {
        var label = ui.Text(name, page, new Vector2(260, 280), string.Empty);
        FrameWidgets.Place(label, new Vector2(0.5f, 0.5f), new Vector2(x, 40));
        return label;
    }
}
