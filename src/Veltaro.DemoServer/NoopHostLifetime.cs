using Microsoft.Extensions.Hosting;

namespace Veltaro.DemoServer;

/// <summary>
/// Keeps the embedded server from taking over Ctrl+C and SIGTERM: inside the desktop app or a test run
/// those belong to the process, and the server stops only when its owner disposes it.
/// </summary>
internal sealed class NoopHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
