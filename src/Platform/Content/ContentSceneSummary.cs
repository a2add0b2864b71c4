namespace TeloVarin.Platform.Content;

/// <summary>What a checked scene description holds.</summary>
public sealed record ContentSceneSummary(string Name, string Path, int ObjectCount, int ComponentCount);
