using Veltaro.App.Backend;
using Veltaro.App.Diagnostics;
using Veltaro.App.Scene;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// The log lines that say, at start, which addresses the run uses: the three server addresses as the
/// backend link built them (with the app version joined to their query), where log messages are posted
/// and which 4K test clip plays. An operator reading the log sees the run's real configuration, whatever
/// mix of settings file, flags and demo server made it.
/// </summary>
public static class StartupReport
{
    /// <summary>
    /// The lines for a run whose backend link has been created (its addresses are built when it is);
    /// <paramref name="assetsFolder"/> is where the player looks for the 4K test clip.
    /// </summary>
    public static IReadOnlyList<(LogKind Kind, string Text)> Lines(AppSettings settings, V_ReadMasterFile backend, string assetsFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(backend);
        bool dev = settings.useDevelopmentSite;
        string master = Shown(dev ? settings.metaDataUrlTestSite : settings.metaDataUrl, backend.MasterAddress);
        string version = Shown(dev ? settings.versionNumberUrlDev : settings.versionNumberUrl, backend.VersionAddress);
        string probe = Shown(dev ? settings.pingUrlDev : settings.pingUrl, backend.PingAddress);
        var lines = new List<(LogKind, string)>
        {
            (LogKind.Log, $"Addresses in use ({(dev ? "development" : "production")} site): master file {master}, version file {version}, probe {probe}"),
            (LogKind.Log, LogOutputHandler.EndpointFor(settings.logCollectorHost) is { } collector ? $"Log messages are posted to {collector}" : "Log forwarding is off"),
        };

        string clip = settings.test4KFile.Trim();
        if (clip.Length == 0)
        {
            lines.Add((LogKind.Log, "No 4K test clip is configured: 4K stays offered without a test"));
        }
        else if (File.Exists(Path.Combine(assetsFolder, clip)))
        {
            lines.Add((LogKind.Log, $"4K test clip: {clip} in {assetsFolder}"));
        }
        else
        {
            lines.Add((LogKind.Warning, $"The 4K test clip {clip} is not in {assetsFolder}: the test will fail and 4K will not be offered this run"));
        }

        return lines;
    }

    // An address the settings leave empty is asked for all the same (the version alone makes no address): say so.
    private static string Shown(string setting, string inUse) => string.IsNullOrWhiteSpace(setting) ? "(none)" : inUse;
}
