using System.Diagnostics;
using System.Globalization;

namespace Veltaro.IntegrationTests.Support;

/// <summary>
/// Waiting for what another thread or process does: the condition is asked again every few milliseconds
/// until it holds or the time is up. The waits of these tests all go through here, so none is a fixed pause
/// that is too short on a busy machine, and a wait in vain names what it waited for.
/// </summary>
public static class Poll
{
    /// <summary>How often the condition is asked when the caller does not say.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(10);

    /// <summary>
    /// Waits until <paramref name="holds"/> is true; fails the test after <paramref name="within"/>, saying it
    /// waited in vain for <paramref name="because"/>.
    /// </summary>
    public static Task UntilAsync(Func<bool> holds, TimeSpan within, string because, TimeSpan? every = null) =>
        UntilAsync(holds, within, () => because, every);

    /// <summary>As the other overload; <paramref name="because"/> is read at the failure, so it can tell how far things got.</summary>
    public static async Task UntilAsync(Func<bool> holds, TimeSpan within, Func<string> because, TimeSpan? every = null)
    {
        if (!await HeldWithinAsync(() => Task.FromResult(holds()), within, every))
        {
            throw new TimeoutException(InVain(within, because()));
        }
    }

    /// <summary>Whether <paramref name="holds"/> came true within <paramref name="within"/>, for a caller that goes on either way.</summary>
    public static async Task<bool> HeldWithinAsync(Func<Task<bool>> holds, TimeSpan within, TimeSpan? every = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (await holds())
            {
                return true;
            }

            if (clock.Elapsed >= within)
            {
                return false;
            }

            await Task.Delay(every ?? Every);
        }
    }

    /// <summary>
    /// As <see cref="HeldWithinAsync"/>, but on the caller's own thread all along: for what must be driven from
    /// one thread, as a player is from a frame loop. The thread waits for the next ask on a timer.
    /// </summary>
    public static bool HeldWithin(Func<bool> holds, TimeSpan within, TimeSpan? every = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (holds())
            {
                return true;
            }

            if (clock.Elapsed >= within)
            {
                return false;
            }

            Task.Delay(every ?? Every).GetAwaiter().GetResult();
        }
    }

    /// <summary>The failure text of a wait in vain.</summary>
    public static string InVain(TimeSpan within, string because) =>
        string.Create(CultureInfo.InvariantCulture, $"Waited {within.TotalSeconds:0.###} s in vain for {because}.");
}
