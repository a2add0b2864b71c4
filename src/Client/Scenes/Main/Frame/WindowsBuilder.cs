/*
 * Builds a yes/no window and an info window as panels under the container it is given. Both
 * methods deactivate the panel first, add the texts and buttons, and store them in the window
 * component that will fill and drive them. The texts start empty and the panels are returned still
 * inactive, so opening them is left to whoever uses the components.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>The yes/no window and the info window, two menus of the container.</summary>
public static class WindowsBuilder
{
    /// <summary>
    /// Cancel and confirm get no click handler here; the window receives the buttons themselves.
    /// Only the corner cross is bound directly, to CancleWindow.
    /// </summary>
    public static ConfrimWindow BuildConfrimWindow(FrameWidgets ui, Transform container)
    {
        var panel = ui.Panel(ConfrimWindow.MenuName, container, new Vector2(760, 400));
        var obj = panel.SceneObject;
        obj.SetActive(false);
        obj.AddComponent<UISound>().type = UISoundType.Window;

        var question = ui.Text("Content", panel.Transform, new Vector2(640, 200), string.Empty);
        FrameWidgets.Place(question, new Vector2(0.5f, 1), new Vector2(0, -70));
        var cancel = ui.Button("Cancel", panel.Transform, new Vector2(240, 84), "取消", primary: false);
        FrameWidgets.Place(cancel, new Vector2(0.5f, 0), new Vector2(-140, 56));
        var confirm = ui.Button("Confirm", panel.Transform, new Vector2(240, 84), "确定", primary: true);
        // The buttons are 240 wide and centred at -140 and 140, so they cover -260 to -20 and 20
        // to 260 with a gap of 40 between them.
        FrameWidgets.Place(confirm, new Vector2(0.5f, 0), new Vector2(140, 56));

        var window = obj.AddComponent<ConfrimWindow>();
        window.content = question;
        window.confrimButton = confirm;
        window.cancleButton = cancel;
        ui.CloseCross(panel.Transform, window.CancleWindow);
        return window;
    }

    public static InfoWindow BuildInfoWindow(FrameWidgets ui, Transform container)
    {
        var panel = ui.Panel(InfoWindow.MenuName, container, new Vector2(820, 460));
        var obj = panel.SceneObject;
        obj.SetActive(false);
        obj.AddComponent<UISound>().type = UISoundType.Window;

        var title = ui.Text("Title", panel.Transform, new Vector2(700, 60), string.Empty, FrameTheme.TitleText);
        title.FontStyle = Platform.UI.FontStyle.Bold;
        FrameWidgets.Place(title, new Vector2(0.5f, 1), new Vector2(0, -40));
        // three lines of body text with room to spare
        var content = ui.Text("Content", panel.Transform, new Vector2(720, 170), string.Empty);
        content.LineSpacing = 1.15f;
        // The text runs from 120 to 290 below the top edge. The button's top is 50 + 84 = 134
        // above the bottom, which is 326 below the top, so 36 remain free.
        FrameWidgets.Place(content, new Vector2(0.5f, 1), new Vector2(0, -120));

        // Added before the Ok button, because the button's handler is a method of this instance.
        var window = obj.AddComponent<InfoWindow>();
        window.title = title;
        window.content = content;
        var ok = ui.Button("Ok", panel.Transform, new Vector2(240, 84), "确定", primary: true, window.CloseInfoWindow);
        FrameWidgets.Place(ok, new Vector2(0.5f, 0), new Vector2(0, 50));
        return window;
    }
}
