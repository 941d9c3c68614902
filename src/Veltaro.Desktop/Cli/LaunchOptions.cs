namespace Veltaro.Desktop.Cli;

/// <summary>What the command line asked for, before the settings file is read or any path is checked.</summary>
public sealed record LaunchOptions
{
    /// <summary>Base address of the catalogue server (BASE/master.json …); null when not given.</summary>
    public string? Server { get; init; }

    /// <summary>Use the embedded demo server even when a server is configured.</summary>
    public bool Demo { get; init; }

    public string? SettingsPath { get; init; }

    public string? DataDir { get; init; }

    public bool VrHome { get; init; }

    /// <summary>Whether VR mode pre-distorts each eye for a phone viewer's lenses; off gives a plain side-by-side picture.</summary>
    public bool VrDistortion { get; init; } = true;

    /// <summary>Seconds after the first frame at which the app ends cleanly.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>PNG of the window written just before exit.</summary>
    public string? ScreenshotPath { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>Seed of a random walk over the app instead of a script (see the README's walk section); null: no walk.</summary>
    public int? WalkSeed { get; init; }

    /// <summary>Steps of the random walk.</summary>
    public int WalkSteps { get; init; } = 300;

    /// <summary>Ends the random walk after this many minutes even before its steps are taken.</summary>
    public double? WalkMinutes { get; init; }

    /// <summary>Action classes the random walk leaves out.</summary>
    public IReadOnlyList<string> WalkWithout { get; init; } = [];

    /// <summary>JSON frame statistics written at exit.</summary>
    public string? StatsPath { get; init; }

    /// <summary>Developer option: an equirectangular PNG or JPEG shown on the sphere instead of the app.</summary>
    public string? ShowEquirectPath { get; init; }

    /// <summary>Developer option: one large line of text shown instead of the app.</summary>
    public string? ShowText { get; init; }
}
