/*
 * Puts together the parts of the interface that the other builders of the main scene rely on, and
 * publishes them as root.Frame. Build creates the audio first, then the interface with its windows
 * and settings menu, then the toast and the helper objects. One FrameWidgets instance is shared by
 * these steps and passed on in the result. LoginBuilder picks it up from root.Frame, so it has to
 * run after this code to share it.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the interface frame: sounds, toasts, windows, menus and device services into the main scene.</summary>
public static class FrameAndMenusBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
        var scene = root.Scene;
        var ui = new FrameWidgets();
        var audio = BuildAudio(scene);
        var frame = InterfaceBuilder.Build(ui, scene);
        WindowsBuilder.BuildConfrimWindow(ui, frame.GameMenu);
        WindowsBuilder.BuildInfoWindow(ui, frame.GameMenu);
        var settings = SettingsMenuBuilder.Build(ui, frame.GameMenu, context.AppVersion);
        // The windows and the settings menu are already under the container when the root is
        // switched on, so its components become active with those menus present.
        frame.Root.SetActive(true);
        var toast = ToastBuilder.Build(ui, scene);

        // the back key's last stop; the exit question itself comes with the meetings
        new SceneObject("ApplicationExit", scene).AddComponent<ApplicationExit>();
        var qualityObject = new SceneObject("DevicePerformanceUtil", scene);
        // Kept inactive until the device and the quality toggles are assigned, so the component is
        // not active with an empty list.
        qualityObject.SetActive(false);
        var quality = qualityObject.AddComponent<DevicePerformanceUtil>();
        quality.Device = context.DeviceServices;
        quality.qualitySets.AddRange(settings.QualityToggles);
        qualityObject.SetActive(true);
        ShowVersionThroughSession(scene, settings);
        DeviceServicesBuilder.Build(context, scene);
        DataManager.GetInstance().Preferences = context.PreferenceStore;

        // Assigned at the very end: code that reads root.Frame finds a frame whose parts have been
        // built.
        root.Frame = new FrameObjects(frame.Manager, frame.GameMenu, frame.MoveJoystick, frame.LookJoystick, frame.UpButtons,
            frame.InteractPanel, frame.EmotePanel, frame.TopButtons, toast, settings, audio, ui);
    }

    /// <summary>
    /// Uses two sources, so that looping footsteps on the child object do not share a source with
    /// the one-off effects on the manager's own object.
    /// </summary>
    private static AudioManager BuildAudio(Scene scene)
    {
        var obj = new SceneObject("AudioManager", scene);
        obj.SetActive(false);
        var fx = obj.AddComponent<AudioSource>();
        var steps = new SceneObject("FootStep", obj.Transform).AddComponent<AudioSource>();
        steps.Loop = true;
        var manager = obj.AddComponent<AudioManager>();
        manager.soundFx = fx;
        manager.buttonSound = FrameSounds.Button();
        manager.windowSound = FrameSounds.Window();
        manager.screenshotSound = FrameSounds.Screenshot();
        manager.tipSound = FrameSounds.Tip();
        manager.bookPageSound = FrameSounds.BookPage();
        manager.footStepSound = steps;
        manager.footStepClips = FrameSounds.Footsteps();
        // Needs at least one footstep clip; an empty set would fail here.
        steps.Clip = manager.footStepClips[0];
        obj.SetActive(true);
        return manager;
    }

    // The hub writes "当前版本：" + version into its texts when it starts.
    private static void ShowVersionThroughSession(Scene scene, SettingsMenuBuilder.Parts settings)
    {
        // Takes the first hub found, even on an inactive object, and stops. The hub must already
        // be in the scene and not yet started, or the label misses its text; with no hub the loop
        // ends without effect.
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<GameNet>(includeInactive: true) is { } hub)
            {
                hub.applicationVersionInfo.Add(settings.Version);
                return;
            }
        }
    }
}
