using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>A sprite drawn simple, sliced or filled; without a sprite a plain rectangle of its colour.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>A sliced image draws its middle; off, only the frame of its borders.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Shown part of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>Direction of radial fills.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    public override Vector2? PreferredSize(float? width) => Sprite?.Size;

    /// <summary>Triangles of the image in local space (three vertices each), appended to <paramref name="into"/>.</summary>
    public void BuildGeometry(List<UIVertex> into) => ImageGeometry.Build(this, RectTransform.Rect, into);
}
