using Microsoft.Extensions.Hosting;

namespace TeloVarin.DevServer.Http;

/// <summary>
/// The HTTP side is one part of a server that may run inside another program: the owner decides when to stop,
/// so no console or signal handling of its own (the default one would swallow SIGTERM and Ctrl+C).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
