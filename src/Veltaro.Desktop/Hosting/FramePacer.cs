using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// Holds the window loop to a steady rate. Each frame ends at an absolute deadline one period after the
/// previous one, so a wait that overshoots or a frame that runs a little long is made up by the next
/// frame instead of pushing every later frame back (a cap that waits "period minus this frame's time"
/// runs every frame long by its own wake-up delay: 59 frames a second, never 60). A frame that falls more
/// than a period behind starts a new schedule rather than rushing frames to catch up.
/// <para>
/// Where the display paces the swap itself (vertical sync that works), sleeping on top of it would only
/// fight the display's clock, so the pacer watches the first frames: while they arrive at the display's
/// rate on their own, it stops waiting. Under a virtual display or a software renderer the swap returns
/// at once and the pacer does the pacing. Main thread only.
/// </para>
/// </summary>
public sealed class FramePacer
{
    // Frames whose bare length (no pacing) decides whether the display paces the swap; the very first
    // frames load textures and are left out.
    internal const int SkippedFrames = 10;
    internal const int ProbeFrames = 30;
    internal const int FastFramesToResume = 5;

    // The last stretch of a wait is spun rather than slept: a sleep wakes a little late (about 0.2 ms
    // here, more under load). Spinning costs a core while it lasts, at every frame, so it is kept short
    // where the sleep itself is exact to the microsecond, and longer where it counts in milliseconds.
    private const double SpinSeconds = 0.0004;
    private const double CoarseSpinSeconds = 0.0015;

    private readonly Func<double> now;
    private readonly Action<double> sleep;
    private readonly List<double> probe = new(ProbeFrames);
    private double deadline = double.NaN;
    private double frameStart = double.NaN;
    private int framesSeen;
    private int fastFrames;
    private bool pendingWait;

    /// <param name="framesPerSecond">The rate to hold.</param>
    /// <param name="now">Seconds on a monotonic clock; the real one when null.</param>
    /// <param name="sleep">Waits about the given seconds; a sleep followed by a spin when null.</param>
    public FramePacer(double framesPerSecond, Func<double>? now = null, Action<double>? sleep = null)
    {
        if (framesPerSecond <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "The rate must be positive.");
        }

        Period = 1.0 / framesPerSecond;
        this.now = now ?? MonotonicSeconds;
        this.sleep = sleep ?? (s => SleepPrecisely(s, this.now));
    }

    /// <summary>Seconds between frames.</summary>
    public double Period { get; }

    /// <summary>True once the first frames showed that the display paces the swap, so the pacer no longer waits.</summary>
    public bool DisplayPaces { get; private set; }

    /// <summary>True while the first frames run unpaced to see whether the display paces them.</summary>
    public bool Probing => !DisplayPaces && framesSeen < SkippedFrames + ProbeFrames;

    /// <summary>
    /// Call right after the frame was presented: sets when the next frame starts. The wait itself is
    /// <see cref="WaitForDeadline"/>, called right before the next frame reads the clock, so nothing that
    /// runs between the two (bookkeeping, a garbage collection) moves the start of the next frame.
    /// </summary>
    public void FramePresented()
    {
        pendingWait = false;
        double t = now();
        if (Probing)
        {
            Probe(t);
            return;
        }

        if (DisplayPaces)
        {
            WatchDisplay(t);
            return;
        }

        // This frame's deadline; a frame that ends after it is made up by a shorter next one.
        deadline += Period;
        if (double.IsNaN(deadline) || t - deadline > Period)
        {
            // First paced frame, or a frame so late (a stall, a long load, frames that take longer than a
            // period) that its schedule is gone: the next frame starts now and the schedule from there.
            deadline = t;
        }

        pendingWait = true;
    }

    /// <summary>Waits until the deadline <see cref="FramePresented"/> set, if it set one and it is still ahead.</summary>
    public void WaitForDeadline()
    {
        if (!pendingWait)
        {
            return;
        }

        pendingWait = false;
        double wait = deadline - now();
        if (wait > 0)
        {
            sleep(wait);
        }
    }

    // Slow first frames can pass for a display that paces; frames that then come much faster than a
    // period show it does not, and the pacer takes over again.
    private void WatchDisplay(double t)
    {
        double length = t - frameStart;
        frameStart = t;
        fastFrames = length < 0.5 * Period ? fastFrames + 1 : Math.Max(0, fastFrames - 1);
        if (fastFrames >= FastFramesToResume)
        {
            DisplayPaces = false;
            fastFrames = 0;
            deadline = double.NaN;
        }
    }

    private void Probe(double t)
    {
        if (!double.IsNaN(frameStart) && framesSeen >= SkippedFrames)
        {
            probe.Add(t - frameStart);
        }

        frameStart = t;
        framesSeen++;
        if (framesSeen == SkippedFrames + ProbeFrames)
        {
            // Unpaced frames that still take about a period each are held back by the display.
            probe.Sort();
            double median = probe[probe.Count / 2];
            DisplayPaces = median >= 0.8 * Period;
        }
    }

    private static double MonotonicSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void SleepPrecisely(double seconds, Func<double> clock)
    {
        double until = clock() + seconds;
        if (!NanoSleep.TrySleep(seconds - SpinSeconds))
        {
            // Thread.Sleep counts whole milliseconds, so up to one more is left to the spin.
            double coarse = seconds - CoarseSpinSeconds;
            if (coarse > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(coarse));
            }
        }

        // A plain spin: yielding here can hand the core away past the deadline.
        while (clock() < until)
        {
            Thread.SpinWait(20);
        }
    }

    // The C library's nanosleep, which sleeps to the microsecond where Thread.Sleep rounds down to whole
    // milliseconds. Linux only; elsewhere, or if the call fails, the caller sleeps the coarse way.
    private static class NanoSleep
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
        private static extern int Sleep(ref TimeSpec request, IntPtr remaining);

        private static bool unavailable = !OperatingSystem.IsLinux();

        public static bool TrySleep(double seconds)
        {
            if (unavailable)
            {
                return false;
            }

            if (seconds <= 0)
            {
                return true;
            }

            long nanoseconds = (long)(seconds * 1e9);
            var request = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
            try
            {
                // A sleep a signal interrupted ends early; the spin after it covers the rest. Any other
                // failure leaves the wait to the coarse sleep.
                const int Interrupted = 4;
                return Sleep(ref request, IntPtr.Zero) == 0 || Marshal.GetLastPInvokeError() == Interrupted;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
        }
    }
}
