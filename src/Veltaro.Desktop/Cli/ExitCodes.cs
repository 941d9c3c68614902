namespace Veltaro.Desktop.Cli;

/// <summary>The process exit codes the app promises to scripts and CI.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Something unexpected stopped the app (a crash, a window that would not open).</summary>
    public const int Failure = 1;

    /// <summary>The command line, the settings file or a script file could not be used.</summary>
    public const int BadInput = 2;

    /// <summary>A script step's expectation did not hold.</summary>
    public const int ScriptFailed = 3;
}
