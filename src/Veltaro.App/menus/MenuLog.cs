using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Menus;

/// <summary>The menus' log lines: progress lines only in a debug build, warnings always.</summary>
internal static class MenuLog
{
    /// <summary>Logs a progress line ("test1, …") when the app is a debug build.</summary>
    public static void Debug(World world, string line)
    {
        var platform = world.Platform;
        if (platform is not null && platform.App.IsDebugBuild)
        {
            platform.Log.Log(LogKind.Log, line);
        }
    }

    public static void Info(World world, string line) => world.Platform?.Log.Log(LogKind.Log, line);

    public static void Warning(World world, string line) => world.Platform?.Log.Log(LogKind.Warning, line);
}
