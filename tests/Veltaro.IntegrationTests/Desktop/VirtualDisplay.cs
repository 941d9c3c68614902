using System.Diagnostics;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Desktop;

/// <summary>
/// One Xvfb server for a test class, on a display number it picks itself, stopped at the end. Started
/// directly rather than through xvfb-run: one server for all the class's runs is quicker, and xvfb-run's own
/// clean-up sometimes fails on a busy machine and turns a good run's exit code into 5.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay()
    {
        if (ExternalTools.Find("Xvfb") is not { } xvfb)
        {
            return;
        }

        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start.");
        }

        Display = ":" + number;
    }

    /// <summary>The DISPLAY value of the running server; null when Xvfb is not installed.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server?.Dispose();
    }
}
