namespace TeloVarin.Platform.UI;

/// <summary>Vertical measures of a font at one size, in canvas units. Descent is positive (below the baseline).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);
