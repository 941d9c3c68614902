using Veltaro.DemoServer;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// Makes (the first time) and serves the demo catalogue in the background while the window shows its
/// progress: <see cref="Latest"/> is read on the main thread each frame, <see cref="Task"/> ends with
/// the running server.
/// </summary>
public sealed class DemoPreparation : IProgress<DemoProgress>
{
    private readonly Lock gate = new();
    private DemoProgress latest = new(0, 1, "Looking for the demo catalogue");

    private DemoPreparation(CancellationToken cancellationToken) =>
        Task = System.Threading.Tasks.Task.Run(async () =>
        {
            string root = await DemoCatalogue.EnsureAsync(DemoCatalogue.DefaultCacheFolder(), this, cancellationToken).ConfigureAwait(false);
            Report(new DemoProgress(1, 1, "Starting the demo server"));
            return await DemoServerHost.StartAsync(root).ConfigureAwait(false);
        }, cancellationToken);

    public Task<DemoServerHost> Task { get; }

    /// <summary>The last step reported; any thread.</summary>
    public DemoProgress Latest
    {
        get
        {
            lock (gate)
            {
                return latest;
            }
        }
    }

    public static DemoPreparation Start(CancellationToken cancellationToken) => new(cancellationToken);

    public void Report(DemoProgress value)
    {
        lock (gate)
        {
            latest = value;
        }
    }
}
