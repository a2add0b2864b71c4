namespace TeloVarin.Client.Tests;

/// <summary>
/// Tests that touch the network client's process-wide statics (the event bus, the main-thread
/// queue) join this collection so they never run alongside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetStaticsCollection
{
    public const string Name = "Network statics";
}
