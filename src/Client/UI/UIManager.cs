using TeloVarin.Client.Player;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>
/// Owns the main scene's full-screen menus and the four groups of on-screen controls. A menu is a direct
/// child of the container, opened by its object name; there is no menu stack.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string InDevelopmentText = "敬请期待";

    public static UIManager? instance;

    public SceneObject? gameMenu;
    public SceneObject? moveJoystick;
    public SceneObject? lookJoystick;
    public SceneObject? upButtons;
    public SceneObject? interactPanel;
    public SceneObject? menuRoot;
    public SceneObject? playPanelRoot;
    public List<SceneObject> emotePanels = new();

    public static SceneObject? MoveJoystick => instance?.moveJoystick;
    public static SceneObject? LookJoystick => instance?.lookJoystick;
    public static SceneObject? UpButtons => instance?.upButtons;
    public static SceneObject? InteractPanel => instance?.interactPanel;

    /// <summary>A menu is shown: the container is up.</summary>
    public bool IsMenuOpen => gameMenu is { ActiveSelf: true };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Opens the menu and leaves the on-screen controls shown.</summary>
    public void OpenMenuDisableControl(string menuName) => OpenGameMenu(menuName, true);

    /// <summary>Opens the menu and hides the on-screen controls.</summary>
    public void OpenMenuWithControl(string menuName) => OpenGameMenu(menuName, false);

    /// <summary>Whether the container shows the menu of this name.</summary>
    public bool IsMenuShown(string menuName)
    {
        if (!IsMenuOpen)
            return false;
        var container = gameMenu!.Transform;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).SceneObject;
            if (child.ActiveSelf && string.Equals(child.Name, menuName, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private void OpenGameMenu(string menuName, bool disableControl)
    {
        DisableEmotePanel();
        if (gameMenu is null)
            return;
        gameMenu.SetActive(true);
        var container = gameMenu.Transform;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).SceneObject;
            child.SetActive(string.Equals(child.Name, menuName, StringComparison.Ordinal));
        }

        SetControlActive(disableControl);
    }

    public void CloseGameMenu()
    {
        gameMenu?.SetActive(false);
        moveJoystick?.SetActive(true);
        lookJoystick?.SetActive(true);
        upButtons?.SetActive(true);
        ScreenshotManager.ClearCache();
        if (ApplicationExit.ins is { } exit)
            exit.canExit = true;
    }

    public static void SetControlActive(bool active)
    {
        if (instance is not { } ui)
            return;
        ui.moveJoystick?.SetActive(active);
        ui.lookJoystick?.SetActive(active);
        ui.upButtons?.SetActive(active);
        ui.interactPanel?.SetActive(active);
    }

    public void DisableEmotePanel()
    {
        PlayerController.instance?.UseEmote(-1);
        foreach (var panel in emotePanels)
            panel.SetActive(false);
    }

    public void InDevelopmentMessage() => MessageShow.ShowText(InDevelopmentText, MessageIcon.Info);
}
