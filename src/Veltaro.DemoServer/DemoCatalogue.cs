namespace Veltaro.DemoServer;

public static class DemoCatalogue
{
    public static string DefaultCacheFolder() => "";

    public static Task<string> EnsureAsync(string cacheFolder, IProgress<DemoProgress>? progress, CancellationToken cancellationToken) => Task.FromResult(cacheFolder);
}
