using System.Diagnostics;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// App facts and requests on a desktop. <see cref="OpenUrl"/> hands an absolute http(s) address to
/// <c>xdg-open</c> as a single argument (never through a shell), so no address can run a command;
/// anything else is refused with a log line. <see cref="Quit"/> ends the main loop after the frame.
/// </summary>
public sealed class DesktopAppServices(string version, string dataFolder, bool isDebugBuild, ILogHub log) : IAppServices
{
    public string Version => version;

    public string PersistentDataPath => dataFolder;

    public bool IsDebugBuild => isDebugBuild;

    public string DeviceModel { get; } = DescribeMachine();

    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Set by <see cref="Quit"/>; the main loop ends when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>How <see cref="OpenUrl"/> starts the browser; replaced in tests to see what would run.</summary>
    public Func<ProcessStartInfo, bool> Launcher { get; set; } = static start =>
    {
        using var process = Process.Start(start);
        return process is not null;
    };

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (!WebAddress.TryParse(url, out var address))
        {
            log.Log(LogKind.Warning, $"Not opening \"{url}\": only absolute http and https addresses are opened in the browser.", "");
            return;
        }

        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            if (!Launcher(start))
            {
                log.Log(LogKind.Warning, $"The browser could not be started for {address.AbsoluteUri}.", "");
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Log(LogKind.Warning, $"The browser could not be started for {address.AbsoluteUri} ({ex.Message}); is xdg-utils installed?", "");
        }
    }

    private static string DescribeMachine()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/class/dmi/id/product_name" })
        {
            try
            {
                var name = File.ReadAllText(path).Trim();
                if (name.Length > 0)
                {
                    return $"Linux desktop ({name})";
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }

        return "Linux desktop";
    }
}
