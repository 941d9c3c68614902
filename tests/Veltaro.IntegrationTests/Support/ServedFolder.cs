using Veltaro.DemoServer;

namespace Veltaro.IntegrationTests.Support;

/// <summary>A temporary folder served by its own demo server on a free loopback port, with a client for it.</summary>
public sealed class ServedFolder : IAsyncDisposable
{
    private ServedFolder(TempFolder folder, DemoServerHost host)
    {
        Folder = folder;
        Host = host;
        Client = new HttpClient { BaseAddress = new Uri(host.BaseAddress + "/") };
    }

    public TempFolder Folder { get; }

    /// <summary>The served folder; files outside it are for checking that nothing leaks.</summary>
    public string Root => Path.Combine(Folder.Path, "root");

    public DemoServerHost Host { get; }

    public HttpClient Client { get; }

    public static async Task<ServedFolder> StartAsync()
    {
        var folder = new TempFolder("served");
        Directory.CreateDirectory(Path.Combine(folder.Path, "root"));
        try
        {
            var host = await DemoServerHost.StartAsync(Path.Combine(folder.Path, "root"));
            return new ServedFolder(folder, host);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Writes a file below the served folder.</summary>
    public string Write(string relativePath, byte[] content) => Folder.Write(Path.Combine("root", relativePath), content);

    /// <summary>Bytes that differ at every position of a short run, so a misplaced range shows.</summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i % 251);
        }

        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Folder.Dispose();
    }
}
