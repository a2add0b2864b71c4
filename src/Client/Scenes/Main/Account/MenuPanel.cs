using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>A menu of the container: a panel named after the menu, built hidden, chiming when shown, closed by its cross.</summary>
public static class MenuPanel
{
    public static Image Build(FrameWidgets ui, Transform container, string name, Vector2 size)
    {
        var panel = ui.Panel(name, container, size);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<UISound>().type = UISoundType.Window;
        ui.CloseCross(panel.Transform, () => UIManager.instance?.CloseGameMenu());
        return panel;
    }
}
