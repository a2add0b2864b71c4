namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>
/// The client's event bus and main-thread queue are process-wide, so the journeys run one at a time
/// and never beside another test class.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JourneyCollection
{
    public const string Name = "Client against the development server";
}
