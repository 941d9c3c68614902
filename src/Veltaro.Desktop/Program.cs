using Veltaro.Desktop.Cli;

namespace Veltaro.Desktop;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Run(args, options =>
    {
        Console.WriteLine(options);
        return 0;
    });
}
