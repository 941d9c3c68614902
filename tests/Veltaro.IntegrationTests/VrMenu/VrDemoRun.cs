using Veltaro.DemoServer;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.VrMenu;

/// <summary>
/// What the VR window tests start from: the demo catalogue (made by ffmpeg once, then taken from its cache),
/// served on loopback, an X server of its own, and a work folder for the scripts and what they write.
/// Skips the test where Xvfb or ffmpeg is missing.
/// </summary>
internal sealed class VrDemoRun : IAsyncDisposable
{
    private readonly TempFolder work;
    private readonly DemoServerHost server;
    private readonly VirtualDisplay screen;

    private VrDemoRun(TempFolder work, DemoServerHost server, VirtualDisplay screen)
    {
        this.work = work;
        this.server = server;
        this.screen = screen;
    }

    public TempFolder Work => work;

    /// <summary>
    /// Starts it all; <paramref name="change"/>, when given, changes a copy of the demo catalogue (the folder
    /// it is passed), which is then served instead.
    /// </summary>
    public static async Task<VrDemoRun> StartAsync(string name, Func<string, Task>? change = null)
    {
        Requires.Xvfb();
        Requires.Ffmpeg("the demo catalogue");
        var work = new TempFolder(name);
        try
        {
            string site = await DemoCatalogue.EnsureAsync(DemoCatalogue.DefaultCacheFolder(), null, CancellationToken.None);
            if (change is not null)
            {
                site = Copy(site, Path.Combine(work.Path, "site"));
                await change(site);
            }

            var server = await DemoServerHost.StartAsync(site);
            return new VrDemoRun(work, server, new VirtualDisplay());
        }
        catch
        {
            work.Dispose();
            throw;
        }
    }

    /// <summary>A file of the work folder.</summary>
    public string F(string name) => Path.Combine(work.Path, name);

    /// <summary>
    /// Runs the app against the served catalogue with <paramref name="script"/> (written to the work folder under
    /// <paramref name="scriptName"/>) and a data folder of that name, and checks that it ended well.
    /// </summary>
    public async Task<AppExit> RunAsync(string scriptName, string script, string data = "data", params string[] arguments)
    {
        string path = work.Write(scriptName, script);
        var exit = await AppProcess.RunAsync(screen.Display, ["--server", server.BaseAddress, "--data-dir", F(data), .. arguments, "--script", path]);
        Assert.True(exit.ExitCode == 0, $"exit {exit.ExitCode}: {exit.Errors}");
        return exit;
    }

    public async ValueTask DisposeAsync()
    {
        screen.Dispose();
        await server.DisposeAsync();
        work.Dispose();
    }

    private static string Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }
}
