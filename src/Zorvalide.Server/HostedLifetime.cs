using Microsoft.Extensions.Hosting;

namespace Zorvalide.Server;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the program that runs the server decides
/// what Ctrl+C and SIGTERM do (the desktop app quits, a standalone server stops and exits).
/// </summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
