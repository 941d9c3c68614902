using System.Diagnostics;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// The moment the app itself began, taken first thing in Main; the start-up figures of --stats count from
/// it. The process's start time would not do: <c>./run</c> checks its packages, builds when a source
/// changed and then hands its own process over to the app, whose process start is therefore the script's.
/// </summary>
public static class AppStart
{
    private static long timestamp;

    /// <summary>Takes the moment; only the first call counts.</summary>
    public static void Mark() => Interlocked.CompareExchange(ref timestamp, Stopwatch.GetTimestamp(), 0);

    /// <summary>Milliseconds since <see cref="Mark"/>, on the monotonic clock (a run that never marked starts at its first question).</summary>
    public static double ElapsedMs
    {
        get
        {
            Mark();
            return Stopwatch.GetElapsedTime(Interlocked.Read(ref timestamp)).TotalMilliseconds;
        }
    }
}
