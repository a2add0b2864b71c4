using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The network indicator: a drawn signal icon with a slash across it, top right under the button row, above every screen.</summary>
public static class NetworkIndicatorBuilder
{
    /// <summary>Above the login screen; the menus, toasts and the loading cover sit higher.</summary>
    public const int SortOrder = FrameTheme.LoginOrder + 5;

    private const int IconSize = 64;

    /// <summary>Builds the indicator's canvas in <paramref name="scene"/> and returns the object the hub shows and hides.</summary>
    public static SceneObject Create(Scene scene)
    {
        var root = new SceneObject("NetworkDisplay", scene);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        var badge = new SceneObject("Badge", root.Transform);
        badge.AddComponent<UIRect>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -100), new Vector2(270, 72));
        var background = badge.AddComponent<Image>();
        background.Color = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        background.RaycastTarget = false;

        var icon = new SceneObject("Icon", badge.Transform);
        icon.AddComponent<UIRect>().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 56));
        var image = icon.AddComponent<Image>();
        image.Sprite = new Sprite(DrawIcon(), "signal-lost");
        image.RaycastTarget = false;

        var text = new SceneObject("Text", badge.Transform);
        text.AddComponent<UIRect>().Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(-80, 0));
        var label = text.AddComponent<Label>();
        label.Text = "网络连接不稳定";
        label.FontSize = 26;
        label.Color = new Color(1f, 0.85f, 0.4f);
        label.Alignment = Alignment.MiddleLeft;
        label.RaycastTarget = false;
        return root;
    }

    /// <summary>Four rising bars, the top ones greyed, and a red slash over them.</summary>
    public static Texture DrawIcon()
    {
        var texture = new Texture(IconSize, IconSize);
        var pixels = texture.Pixels;
        for (var bar = 0; bar < 4; bar++)
        {
            var left = 6 + bar * 14;
            var height = 14 + bar * 12;
            var shade = bar < 2 ? (byte)235 : (byte)110;
            for (var y = IconSize - 6 - height; y < IconSize - 6; y++)
            for (var x = left; x < left + 10; x++)
                Put(pixels, x, y, shade, shade, shade);
        }

        for (var i = 4; i < IconSize - 4; i++)
        for (var w = -3; w <= 3; w++)
            Put(pixels, i + w, i, 230, 60, 50);
        texture.MarkChanged();
        return texture;
    }

    private static void Put(Span<byte> pixels, int x, int y, byte r, byte g, byte b)
    {
        if (x < 0 || x >= IconSize || y < 0 || y >= IconSize)
            return;
        var i = (y * IconSize + x) * 4;
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = 255;
    }
}
