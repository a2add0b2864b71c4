/*
 * Builds one scene object that carries the notification, browser and sharing components, and gives
 * each the device service or id it needs from the client context. The object is off while the
 * fields are filled and on again before it is returned, so no component becomes active half set
 * up. The notification's icon is drawn by FrameArt and stored as a file along the way.
 */
using TeloVarin.Client.Notification;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>Notifications, the browser, sharing and the messaging bridge, on one object of the main scene.</summary>
public static class DeviceServicesBuilder
{
    public const string IconFileName = "icon_1.png";

    public static SceneObject Build(ClientContext context, Scene scene)
    {
        var obj = new SceneObject("DeviceServices", scene);
        obj.SetActive(false);
        var devices = context.DeviceServices;
        var notifications = obj.AddComponent<NotificationManager>();
        notifications.launcher = devices.Launcher;
        notifications.iconPath = WriteIcon(Path.Combine(context.DataDirectories.PersistentDataPath, "Notification"));
        obj.AddComponent<BrowserLoader>().browser = devices.Browser;
        obj.AddComponent<ShareHandler>().launcher = devices.Launcher;
        obj.AddComponent<WeChatShareHandler>().appId = context.MessagingAppId;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>The notification's picture as a file the desktop can read; empty when it cannot be written.</summary>
    private static string WriteIcon(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, IconFileName);
            // An existing file is kept, so a changed drawing takes effect only under a new
            // IconFileName or once the old file is gone.
            if (!File.Exists(path))
                Platform.Storage.AtomicFile.WriteAllBytes(path, PngEncoder.Encode(FrameArt.Info().Texture));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk or permission failure costs only the picture, and the build goes on. Other
            // exceptions pass through to Build's caller.
            Log.Warning("Notification icon not written: " + e.Message);
            return string.Empty;
        }
    }
}
