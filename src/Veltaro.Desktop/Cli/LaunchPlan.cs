using Veltaro.App.Scene;

namespace Veltaro.Desktop.Cli;

/// <summary>
/// The run the options and the settings file add up to: the app's settings with the flags applied, whether
/// the embedded demo server must start, and the data folder.
/// </summary>
public sealed record LaunchPlan(AppSettings Settings, bool StartDemoServer, string DataFolder)
{
    /// <summary>
    /// Reads the settings file, applies the flags over it and finds the data folder (without creating it).
    /// Throws <see cref="UsageException"/> for a bad settings file, a bad server address or flags that conflict.
    /// </summary>
    public static LaunchPlan Resolve(LaunchOptions options, Func<string, string?> environment)
    {
        var settings = options.SettingsPath is null ? new AppSettings() : SettingsFile.Load(options.SettingsPath);
        if (options.Server is not null)
        {
            if (options.Demo)
            {
                throw new UsageException("--server and --demo cannot be used together.");
            }

            if (!Uri.TryCreate(options.Server.Trim(), UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            {
                throw new UsageException($"--server must be an absolute http or https address without a query, such as http://127.0.0.1:8360 (got \"{options.Server}\").");
            }

            // The development addresses follow the server too, unless the settings file names its own.
            var fromFile = settings;
            settings = AppSettings.ForServer(uri.GetLeftPart(UriPartial.Path), settings);
            settings = settings with
            {
                metaDataUrlTestSite = Or(fromFile.metaDataUrlTestSite, settings.metaDataUrlTestSite),
                versionNumberUrlDev = Or(fromFile.versionNumberUrlDev, settings.versionNumberUrlDev),
                pingUrlDev = Or(fromFile.pingUrlDev, settings.pingUrlDev),
            };
        }

        if (options.VrHome)
        {
            settings = settings with { launchedFromVrHome = true };
        }

        bool demo = options.Demo || !settings.HasServer;
        return new LaunchPlan(settings, demo, DataFolderFor(options.DataDir, environment));
    }

    /// <summary>
    /// Creates the data folder when it is missing and makes sure the app can write in it, before anything
    /// else opens or writes a file there: a folder the app cannot keep its files in is one clear
    /// <see cref="UsageException"/> at start, not a warning for each file it would write.
    /// </summary>
    public static void PrepareDataFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"The data folder {folder} cannot be created ({Reason(ex)}). Choose another with --data-dir DIR.");
        }

        // Named as the app's own temporary files are, which the next start removes should a stop leave it.
        string probe = Path.Join(folder, $"write-check.{Guid.NewGuid():N}.tmp");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException(
                $"The data folder {folder} cannot be written ({Reason(ex)}); the app keeps its catalogue, preferences, thumbnails and downloads there. Make it writable, or choose another with --data-dir DIR.");
        }
    }

    /// <summary>The file in the data folder that a running app holds locked (<see cref="LockDataFolder"/>).</summary>
    public const string LockFileName = "veltaro.lock";

    /// <summary>
    /// Takes the data folder for this run: the lock on its <see cref="LockFileName"/>, held until the returned
    /// handle is disposed (or the process ends, however it ends). A second run on the same folder would tidy away
    /// the first one's download under way as if a stop had left it, and each would write its own list of
    /// downloads over the other's; it stops instead with one <see cref="UsageException"/>.
    /// </summary>
    public static IDisposable LockDataFolder(string folder)
    {
        string path = Path.Join(folder, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new UsageException(
                $"The data folder {folder} is in use by another Veltaro 360 that is running. Close that one first, or choose another folder with --data-dir DIR.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"The data folder {folder} cannot be written ({Reason(ex)}). Make it writable, or choose another with --data-dir DIR.");
        }
    }

    /// <summary>The system's reason without the path it names (the message names the folder itself).</summary>
    private static string Reason(Exception ex)
    {
        if (ex is UnauthorizedAccessException)
        {
            return "permission denied";
        }

        string message = ex.Message;
        int path = message.IndexOf(" : '", StringComparison.Ordinal);
        return (path > 0 ? message[..path] : message).TrimEnd('.', ' ');
    }

    private static string Or(string preferred, string fallback) => string.IsNullOrWhiteSpace(preferred) ? fallback : preferred;

    /// <summary>--data-dir, else $XDG_DATA_HOME/veltaro, else ~/.local/share/veltaro; always absolute.</summary>
    public static string DataFolderFor(string? dataDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        }

        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(Path.TrimEndingDirectorySeparator(xdg), "veltaro");
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", "veltaro");
    }

    /// <summary>$XDG_CACHE_HOME/veltaro, else ~/.cache/veltaro: where the generated demo catalogue lives.</summary>
    public static string CacheFolderFor(Func<string, string?> environment)
    {
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(Path.TrimEndingDirectorySeparator(xdg), "veltaro");
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".cache", "veltaro");
    }
}
