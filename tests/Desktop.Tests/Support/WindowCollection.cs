namespace TeloVarin.Desktop.Tests.Support;

/// <summary>The framework allows one game (window and GL context) at a time per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
