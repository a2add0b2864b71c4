using TeloVarin.Client.UI;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>
/// What the frame builds for the other areas of the main scene: they put their menus under
/// <see cref="GameMenu"/>, their sticks and panels into the control groups, bind their top buttons and
/// emote buttons, and reuse the theme through <see cref="Widgets"/>.
/// </summary>
public sealed record FrameObjects(
    UIManager UIManager,
    Transform GameMenu,
    SceneObject MoveJoystick,
    SceneObject LookJoystick,
    SceneObject UpButtons,
    SceneObject InteractPanel,
    SceneObject EmotePanel,
    TopButtonRow TopButtons,
    MessageShow MessageShow,
    SettingsMenuBuilder.Parts Settings,
    AudioManager Audio,
    FrameWidgets Widgets);
