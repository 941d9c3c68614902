/*
 * Parses the options, picks the folder to serve, starts the server and waits for a stop signal.
 * Ctrl+C and SIGTERM both cancel one shared token, which ends either the catalogue's preparation
 * or the wait while serving. The exit code tells how it went: 0 for help or a normal stop, 1 for a
 * reported failure, 2 for bad options and 130 for a stop before serving began.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Veltaro.DemoServer;

// Serves a catalogue folder on 127.0.0.1 until Ctrl+C. Without --root it serves the generated demo catalogue.
string? root = null;
string? cacheFolder = null;
var port = 8360;
var verbose = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--cache" when i + 1 < args.Length:
            cacheFolder = args[++i];
            break;
        // A value that fails the guard falls through to the default case and ends with exit code
        // 2: 70000 is over the limit, and NumberStyles.None rejects "-1" and " 80".
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--verbose":
            verbose = true;
            break;
        case "--help" or "-h":
            PrintUsage(Console.Out);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
            PrintUsage(Console.Error);
            return 2;
    }
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Marking the signal as handled keeps the process alive, so the main flow can unwind and
    // dispose the host.
    e.Cancel = true;
    stop.Cancel();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});

using var loggerFactory = LoggerFactory.Create(logging => logging
    .AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss ";
    })
    .SetMinimumLevel(verbose ? LogLevel.Debug : LogLevel.Information));
var logger = loggerFactory.CreateLogger("Veltaro.DemoServer");

try
{
    if (root is null)
    {
        // The cache folder matters only here; with --root given, --cache has no effect.
        var cache = cacheFolder ?? DemoCatalogue.DefaultCacheFolder();
        Console.WriteLine($"Preparing the demo catalogue in {cache}");
        var progress = new Progress<DemoProgress>(step => Console.WriteLine($"[{step.Step}/{step.Total}] {step.Text}"));
        root = await DemoCatalogue.EnsureAsync(cache, progress, stop.Token);
    }

    await using var host = await DemoServerHost.StartAsync(root, port, logger);
    Console.WriteLine($"Serving {host.RootFolder}");
    Console.WriteLine(host.BaseAddress);
    Console.WriteLine($"Master file: {host.UrlFor("master.json")}   (Ctrl+C stops)");
    try
    {
        // This wait ends only by cancellation, which is caught right here so that a stop while
        // serving returns 0 instead of reaching the outer handler's 130.
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }

    return 0;
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    // 130 is the shell convention for an interrupt, 128 + 2.
    return 130;
}
catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static void PrintUsage(TextWriter writer) => writer.WriteLine(
    """
    Usage: Veltaro.DemoServer [--root DIR] [--port N] [--cache DIR] [--verbose]
      --root DIR   serve this folder (default: the demo catalogue, generated on first use)
      --port N     port on 127.0.0.1 (default 8360; 0 picks a free one)
      --cache DIR  where the demo catalogue is kept (default: $XDG_CACHE_HOME/veltaro or ~/.cache/veltaro)
      --verbose    log every request
    """);
