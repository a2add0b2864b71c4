using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>Owns the main scene's menu container and the four groups of on-screen controls.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? instance;

    public SceneObject? gameMenu;
    public SceneObject? moveJoystick;
    public SceneObject? lookJoystick;
    public SceneObject? upButtons;
    public SceneObject? interactPanel;
    public List<SceneObject> emotePanels = new();

    public static SceneObject? MoveJoystick => instance?.moveJoystick;
    public static SceneObject? LookJoystick => instance?.lookJoystick;
    public static SceneObject? UpButtons => instance?.upButtons;
    public static SceneObject? InteractPanel => instance?.interactPanel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void OpenMenuDisableControl(string menuName) => NotBuilt.Yet("UIManager.OpenMenuDisableControl");

    public void OpenMenuWithControl(string menuName) => NotBuilt.Yet("UIManager.OpenMenuWithControl");

    public void CloseGameMenu() => NotBuilt.Yet("UIManager.CloseGameMenu");

    public static void SetControlActive(bool active) => NotBuilt.Yet("UIManager.SetControlActive");

    public void DisableEmotePanel() => NotBuilt.Yet("UIManager.DisableEmotePanel");

    public void InDevelopmentMessage() => NotBuilt.Yet("UIManager.InDevelopmentMessage");
}
