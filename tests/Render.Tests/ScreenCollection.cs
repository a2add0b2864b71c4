namespace TeloVarin.Render.Tests;

/// <summary>The framework allows one game (window and GL context) at a time per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "screen";
}
