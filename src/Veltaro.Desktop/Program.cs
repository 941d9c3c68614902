/*
 * Calls AppStart.Mark first, then CommandLine.Run with DesktopHost.Run as callback; its result is
 * the exit code.
 */
using Veltaro.Desktop.Cli;
using Veltaro.Desktop.Hosting;

namespace Veltaro.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        AppStart.Mark();
        return CommandLine.Run(args, DesktopHost.Run);
    }
}
