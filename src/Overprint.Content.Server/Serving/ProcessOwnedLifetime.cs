using Microsoft.Extensions.Hosting;

namespace Overprint.Content.Serving;

/// <summary>
/// A host lifetime that leaves Ctrl+C and SIGTERM to the process that embeds the server; the default one
/// would take them to stop the server alone and leave the process running.
/// </summary>
internal sealed class ProcessOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
