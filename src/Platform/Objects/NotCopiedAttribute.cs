namespace TeloVarin.Platform.Objects;

/// <summary>A component field that template copies leave at the value the constructor gives.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
