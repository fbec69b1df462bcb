using Microsoft.Extensions.Hosting;

namespace BlockPuzzle.Servers;

/// <summary>
/// The lifetime of servers started inside another program: they start and stop with their handle, and the process's
/// signals (Ctrl+C, SIGTERM) stay the program's. The host's default lifetime would take them, and a game told to end
/// would play on.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
