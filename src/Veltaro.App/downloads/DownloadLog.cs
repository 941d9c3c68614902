using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>Progress lines of the downloads, written in a debug build only.</summary>
internal static class DownloadLog
{
    public static void Debug(World world, string line)
    {
        if (world.Platform is { } platform && platform.App.IsDebugBuild)
        {
            platform.Log.Log(LogKind.Log, line);
        }
    }
}
