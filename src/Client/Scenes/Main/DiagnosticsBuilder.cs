using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The log capture of test runs and the pass-through on the look surface.</summary>
public static class DiagnosticsBuilder
{
    /// <summary>After the session, whose test switch the capture reads when it wakes.</summary>
    public static void BuildLogCapture(ClientContext context, MainSceneRoot root)
    {
        var obj = new SceneObject("LogSave", root.Scene);
        obj.SetActive(false);
        obj.AddComponent<LogSave>().Context = context;
        obj.SetActive(true);
    }

    /// <summary>After the player's controls: the look surface carries the pass-through, which skips it.</summary>
    public static void BuildPassThrough(MainSceneRoot root)
    {
        if (root.Frame?.LookJoystick.GetComponentInChildren<ScreenTouch>(includeInactive: true) is { } look)
            look.SceneObject.AddComponent<UIPassThrough>();
    }
}
