using System.Numerics;
using TeloVarin.Client.Network;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the saved record, the network hub and its supervision into the main scene.</summary>
public static class SessionBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(root);

        // The settings store first: the quality preset and the log capture read its record when they wake.
        var saved = new SceneObject("SavedGame", root.Scene);
        saved.SetActive(false);
        saved.AddComponent<SavedGame>().Context = context;
        saved.SetActive(true);

        var hubObject = new SceneObject("GameNet", root.Scene);
        hubObject.SetActive(false);
        var hub = hubObject.AddComponent<GameNet>();
        hub.Context = context;
        hub.testV = context.TestSwitch;
        hub.debug = context.TestSwitch;
        hub.networkDisplay = NetworkIndicatorBuilder.Create(root.Scene);
        hub.applicationVersionInfo.Add(CreateVersionLine(root));
        hubObject.SetActive(true);
    }

    /// <summary>A quiet version line in the bottom-right corner, on every screen.</summary>
    private static Label CreateVersionLine(MainSceneRoot root)
    {
        var canvasObject = new SceneObject("VersionLine", root.Scene);
        canvasObject.AddComponent<Canvas>().SortOrder = NetworkIndicatorBuilder.SortOrder - 1;
        var textObject = new SceneObject("Text", canvasObject.Transform);
        textObject.AddComponent<UIRect>().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 8), new Vector2(420, 36));
        var label = textObject.AddComponent<Label>();
        label.FontSize = 24;
        label.Color = new Color(1, 1, 1, 0.55f);
        label.Alignment = Alignment.LowerRight;
        label.RaycastTarget = false;
        return label;
    }
}
