namespace TeloVarin.Platform.Content;

/// <summary>Keeps a public field or property of a content type out of reach of content scenes (state set by code).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentIgnoreAttribute : Attribute
{
}
