using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes;

/// <summary>
/// The start-up scene's screen until the client's start-up update exists: a title, a loading line
/// and the version. It shows what is true (the app is loading and has nothing more to do yet).
/// </summary>
public static class LoadingScreen
{
    public const string LoadingText = "正在加载…";

    public static Canvas Build(string version)
    {
        var canvas = new SceneObject("Loading Canvas").AddComponent<Canvas>();
        var background = new SceneObject("Background", canvas.Transform);
        background.AddComponent<UIRect>().Stretch();
        background.AddComponent<Image>().Color = SceneCameras.Backdrop;

        Text(canvas, "Title", "TeloVarin", 72, new Vector2(0, 80), Color.White);
        Text(canvas, "Status", LoadingText, 40, new Vector2(0, -20), new Color(0.8f, 0.82f, 0.88f));
        var versionLabel = Text(canvas, "Version", $"版本 {version}", 28, Vector2.Zero, new Color(0.6f, 0.62f, 0.7f));
        versionLabel.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 20), new Vector2(600, 50));
        versionLabel.Alignment = Alignment.LowerRight;
        return canvas;
    }

    private static Label Text(Canvas canvas, string name, string text, float size, Vector2 position, Color color)
    {
        var obj = new SceneObject(name, canvas.Transform);
        obj.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(1200, size * 1.6f));
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = Alignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }
}
