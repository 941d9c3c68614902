/*
 * Drives FramePacer on a simulated clock to check when it waits, how it keeps its schedule and
 * when it leaves the pacing to the display. Each simulated frame follows the host's order: time
 * passes for the work, FramePresented is called, then WaitForDeadline. The pacer first goes
 * through skipped and probe frames, in which it finds out whether the swap itself blocks, so tests
 * of its steady behaviour run past those first.
 */
using Veltaro.Desktop.Hosting;
using Xunit;

namespace Veltaro.Tests.Desktop;

public class FramePacerTests
{
    private const double Period = 1.0 / 60;

    /// <summary>
    /// The one-element array is the time that the clock, the sleep and Advance all share, so a wait
    /// moves the same clock that the test reads. The overshoot is added to each sleep, while the
    /// list records only the length the pacer asked for.
    /// </summary>
    private static (FramePacer Pacer, Func<double> Clock, Action<double> Advance) Fake(double overshoot, List<double>? sleeps = null)
    {
        var box = new double[1];
        Func<double> clock = () => box[0];
        var pacer = new FramePacer(60, clock, s =>
        {
            sleeps?.Add(s);
            box[0] += s + overshoot;
        });
        return (pacer, clock, d => box[0] += d);
    }

    [Theory]
    [InlineData(0.0)]      // a wait that wakes up on time
    [InlineData(0.0008)]   // a wait that wakes up 0.8 ms late, every frame
    public void Holds_sixty_frames_a_second_without_drifting(double overshoot)
    {
        var (pacer, clock, advance) = Fake(overshoot);
        var starts = new List<double>();
        for (int i = 0; i < 400; i++)
        {
            starts.Add(clock());
            advance(0.004);
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        Assert.False(pacer.DisplayPaces);
        var paced = starts.Skip(FramePacer.SkippedFrames + FramePacer.ProbeFrames + 2).ToList();
        double mean = (paced[^1] - paced[0]) / (paced.Count - 1);
        // Deadlines have to follow from the schedule, not from the moment of waking: with a wait
        // 0.8 ms late, timing from the wake would stretch each frame to about 17.5 ms instead of
        // 16.7.
        Assert.Equal(Period, mean, 6);
        var intervals = paced.Zip(paced.Skip(1), (a, b) => b - a);
        Assert.All(intervals, d => Assert.InRange(d, Period - 0.0001, Period + 0.0001));
    }

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_but_a_stall_starts_a_new_schedule()
    {
        var (pacer, clock, advance) = Fake(0);
        for (int i = 0; i < 60; i++)
        {
            advance(0.004);
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        // A frame 5 ms over its period: the next one is short, and the schedule is kept.
        double before = clock();
        // The late frame ends 21.67 ms after the start. The next has 4 ms of work and waits only
        // 7.67 ms, so both together take two periods, 33.33 ms.
        advance(Period + 0.005);
        pacer.FramePresented();
        pacer.WaitForDeadline();
        double afterLate = clock();
        advance(0.004);
        pacer.FramePresented();
        pacer.WaitForDeadline();
        Assert.Equal(before + 2 * Period, clock(), 9);
        Assert.True(afterLate > before + Period);

        // A stall of half a second: frames do not rush to catch up, the next waits a whole period.
        advance(0.5);
        pacer.FramePresented();
        pacer.WaitForDeadline();
        double resumed = clock();
        advance(0.004);
        pacer.FramePresented();
        pacer.WaitForDeadline();
        // The missed half second, 30 periods, is dropped. Keeping the old schedule would let the
        // following frames run without any wait until they had caught up.
        Assert.Equal(resumed + Period, clock(), 9);
    }

    [Fact]
    public void Frames_longer_than_a_period_follow_each_other_without_waits()
    {
        var sleeps = new List<double>();
        var (pacer, clock, advance) = Fake(0, sleeps);
        for (int i = 0; i < FramePacer.SkippedFrames + FramePacer.ProbeFrames; i++)
        {
            advance(0.004);
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        // Sleeps from the start-up frames do not count; only the heavy frames are judged.
        sleeps.Clear();
        double start = clock();
        for (int i = 0; i < 30; i++)
        {
            advance(0.025); // a heavy frame: 25 ms, every time
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        // Each 25 ms frame is already 8.33 ms past its period, so no wait is due, not even one of
        // zero length.
        Assert.Empty(sleeps);
        Assert.Equal(start + (30 * 0.025), clock(), 9);
    }

    [Fact]
    public void Stops_waiting_where_the_display_paces_the_swap_and_resumes_when_it_does_not()
    {
        var sleeps = new List<double>();
        var (pacer, clock, advance) = Fake(0, sleeps);
        Assert.True(pacer.Probing);

        // Vertical sync: each bare frame takes a whole refresh.
        for (int i = 0; i < FramePacer.SkippedFrames + FramePacer.ProbeFrames; i++)
        {
            advance(Period);
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        Assert.True(pacer.DisplayPaces);
        Assert.Empty(sleeps);
        for (int i = 0; i < 100; i++)
        {
            advance(Period);
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        Assert.Empty(sleeps);

        // The swap stops blocking (the window moved to a screen without sync): pacing comes back.
        for (int i = 0; i < FramePacer.FastFramesToResume + 3; i++)
        {
            advance(0.002);
            pacer.FramePresented();
            pacer.WaitForDeadline();
        }

        Assert.False(pacer.DisplayPaces);
        Assert.NotEmpty(sleeps);
    }

    [Fact]
    public void Refuses_a_rate_that_is_not_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(0));
    }
}
