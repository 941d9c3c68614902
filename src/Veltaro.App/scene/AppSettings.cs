namespace Veltaro.App.Scene;

/// <summary>
/// What the scene is configured with before it starts: the server addresses, the development switch,
/// the log collector, the store page and the 4K test clip. Nothing here is built into the code; the
/// desktop host fills it from the settings file and the command line.
/// </summary>
public sealed record AppSettings
{
    /// <summary>Master file on the production server.</summary>
    public string metaDataUrl { get; init; } = string.Empty;

    /// <summary>Master file on the development server.</summary>
    public string metaDataUrlTestSite { get; init; } = string.Empty;

    /// <summary>Selects the development addresses.</summary>
    public bool useDevelopmentSite { get; init; }

    /// <summary>Version file, production; "version=" and the app version are joined to its query, or start one.</summary>
    public string versionNumberUrl { get; init; } = string.Empty;

    public string versionNumberUrlDev { get; init; } = string.Empty;

    /// <summary>Connectivity probe, production and development.</summary>
    public string pingUrl { get; init; } = string.Empty;

    public string pingUrlDev { get; init; } = string.Empty;

    /// <summary>Host of the log collector; empty turns forwarding off. May be a full base address.</summary>
    public string logCollectorHost { get; init; } = string.Empty;

    /// <summary>The store page opened by the upgrade message.</summary>
    public string storePageUrl { get; init; } = string.Empty;

    /// <summary>A short 4K clip played once at start-up to learn whether 4K plays here.</summary>
    public string test4KFile { get; init; } = string.Empty;

    /// <summary>Start as if launched from the VR home.</summary>
    public bool launchedFromVrHome { get; init; }

    /// <summary>The six addresses for a catalogue served at <paramref name="baseAddress"/> (production = development).</summary>
    public static AppSettings ForServer(string baseAddress, AppSettings? over = null)
    {
        string b = baseAddress.TrimEnd('/');
        var s = over ?? new AppSettings();
        return s with
        {
            metaDataUrl = b + "/master.json",
            metaDataUrlTestSite = b + "/master.json",
            versionNumberUrl = b + "/version.json?platform=desktop",
            versionNumberUrlDev = b + "/version.json?platform=desktop",
            pingUrl = b + "/ping",
            pingUrlDev = b + "/ping",
        };
    }

    /// <summary>True when at least the master file's address is known.</summary>
    public bool HasServer => !string.IsNullOrWhiteSpace(metaDataUrl) || !string.IsNullOrWhiteSpace(metaDataUrlTestSite);
}
