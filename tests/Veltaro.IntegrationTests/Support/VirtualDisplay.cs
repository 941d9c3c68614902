using System.Diagnostics;

namespace Veltaro.IntegrationTests.Support;

/// <summary>
/// One Xvfb server for a test class, on a display number it picks itself, stopped at the end. Started
/// directly rather than through xvfb-run: one server for all the class's runs is quicker, and xvfb-run's own
/// clean-up sometimes fails on a busy machine and turns a good run's exit code into 5. A test that needs it
/// calls <see cref="Requires.Xvfb"/> first.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay()
        : this("1280x1024x24")
    {
    }

    private VirtualDisplay(string screen)
    {
        if (ExternalTools.Find("Xvfb") is not { } xvfb)
        {
            return;
        }

        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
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

    /// <summary>A server with a screen of its own size: width, height and depth, as Xvfb's -screen takes them ("1600x900x24").</summary>
    public static VirtualDisplay WithScreen(string screen) => new(screen);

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
