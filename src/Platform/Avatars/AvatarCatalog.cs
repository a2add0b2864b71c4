using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Avatars;

/// <summary>
/// The built-in avatar templates. On the wire avatars are numbered from 1; the template of wire id n is
/// <see cref="Templates"/>[n - 1]. The avatar chooser offers ids 1 and 2 to men and 3 and 4 to women, so
/// those templates are dressed to match.
/// </summary>
public static class AvatarCatalog
{
    private static readonly Color Skin = Color.FromBytes(236, 196, 164);
    private static readonly Color DarkSkin = Color.FromBytes(176, 128, 96);

    public static IReadOnlyList<AvatarDescription> Templates { get; } =
    [
        new("藏青中山装", Skin, Color.FromBytes(30, 26, 24), Color.FromBytes(34, 46, 82), Color.FromBytes(34, 46, 82), Color.FromBytes(20, 20, 20)),
        new("军绿制服", DarkSkin, Color.FromBytes(20, 18, 16), Color.FromBytes(78, 92, 56), Color.FromBytes(70, 82, 50), Color.FromBytes(30, 26, 20), Build: 1.08f),
        new("白衬衫", Skin, Color.FromBytes(40, 32, 28), Color.FromBytes(240, 240, 236), Color.FromBytes(52, 52, 58), Color.FromBytes(24, 24, 24), Height: 0.96f, Build: 0.92f, LongHair: true),
        new("灰色毛衣", Skin, Color.FromBytes(90, 70, 50), Color.FromBytes(128, 128, 132), Color.FromBytes(30, 36, 60), Color.FromBytes(90, 60, 40), Height: 0.94f, LongHair: true),
        new("红色外套", Skin, Color.FromBytes(60, 40, 30), Color.FromBytes(176, 36, 40), Color.FromBytes(40, 40, 44), Color.FromBytes(60, 36, 24), Height: 1.03f),
        new("学生装", Skin, Color.FromBytes(24, 20, 18), Color.FromBytes(40, 60, 120), Color.FromBytes(30, 30, 34), Color.FromBytes(16, 16, 16), Height: 0.9f, Build: 0.9f, HeadSize: 1.05f),
    ];

    /// <summary>The template of a 1-based wire id, or null when there is none.</summary>
    public static AvatarDescription? ForWireId(int wireId) =>
        wireId >= 1 && wireId <= Templates.Count ? Templates[wireId - 1] : null;
}
