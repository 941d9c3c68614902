/*
 * Checks how a World runs routines that a component starts. StartRoutine runs the body to its
 * first yield at once, then Step, StepFrames or Advance moves the world's time and resumes the
 * routines whose wait is over. The tests log the frame or time of each resume, so they fix the
 * order within a frame as well as the delay.
 */
using System.Collections;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.Tests.Engine;

public sealed class RoutineTests
{
    /// <summary>
    /// An empty component, needed because routines are started on a component and not on the world.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// The object gets no world argument, yet stepping the returned world drives its routines. Each
    /// test calls this for a world of its own, starting at frame 0.
    /// </summary>
    private static (World World, Host Host) NewHost()
    {
        var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        return (world, host);
    }

    [Theory]
    [InlineData(1.4, 1.0 / 60)]
    [InlineData(1.6, 1.0 / 60)]
    [InlineData(0.25, 0.1)] // wait shorter than three frames of a slow machine
    [InlineData(5.0, 1.0 / 30)]
    public void WaitForSeconds_ResumesInFirstFrameAtOrAfterDueTime(double seconds, double frame)
    {
        var (world, host) = NewHost();
        double? resumedAt = null;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = world.Time;
        }

        host.StartRoutine(Wait());
        // Ends one millisecond before the wait is due, to catch a routine that resumes early.
        world.Advance(seconds - 0.001, frame);
        Assert.Null(resumedAt);
        world.Advance(0.001, frame);
        Assert.NotNull(resumedAt);
        // The time at the resume equals the requested seconds to nine decimals, so Advance must
        // land on the exact duration and not on a whole number of frames. For example, 1.4 s is
        // not reached by adding up 1.399 s and a full 1/60 s frame.
        Assert.Equal(seconds, resumedAt!.Value, 9);
    }

    [Fact]
    public void NextTimedResume_IsTheEarliestTimedWaitsEnd_WhichAHostThatSleepsWakesFor()
    {
        var (world, host) = NewHost();
        Assert.Null(world.NextTimedResume);
        IEnumerator Timed(double seconds)
        {
            yield return new WaitForSeconds(seconds);
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }

        host.StartRoutine(EveryFrame());
        Assert.Null(world.NextTimedResume); // a routine that looks every frame has no time to wake for
        host.StartRoutine(Timed(1.5));
        host.StartRoutine(Timed(0.5));
        // The 0.5 s wait was started last but is due first, so the order of starting does not
        // matter.
        Assert.Equal(0.5, world.NextTimedResume!.Value, 9);
        world.Advance(0.6);
        // An absolute world time and not the time left: at 0.6 the remaining wait still reports
        // 1.5.
        Assert.Equal(1.5, world.NextTimedResume!.Value, 9);
        world.Advance(1);
        // The routine that yields null is still running here, and it does not count as a timed
        // wait.
        Assert.Null(world.NextTimedResume);
    }

    [Fact]
    public void StartRoutine_RunsToFirstYieldAtOnce_ThenOnePerFrame()
    {
        var (world, host) = NewHost();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(world.FrameCount);
            yield return null;
            steps.Add(world.FrameCount);
            yield return null;
            steps.Add(world.FrameCount);
        }

        host.StartRoutine(Body());
        // Logged inside StartRoutine, before any step, hence frame 0.
        Assert.Equal([0], steps);
        // Frames 1 and 2 add the other entries. The third step finds the body finished and must
        // add nothing.
        world.StepFrames(3);
        Assert.Equal([0, 1, 2], steps);
    }

    [Fact]
    public void Waits_EndOfFrameUntilNestedAndHandle_ResumeWhereTheySay()
    {
        var (world, host) = NewHost();
        var log = new List<string>();
        bool flag = false;

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.5);
            log.Add("inner done");
        }

        // Chains four waits in one routine: the end of the frame, a condition, and a nested
        // routine with a timed wait of its own.
        IEnumerator Outer()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof {world.FrameCount}");
            yield return new WaitUntil(() => flag);
            log.Add($"until {world.FrameCount}");
            yield return Inner();
            log.Add("after inner");
        }

        world.RenderPhase += () => log.Add($"render {world.FrameCount}");
        var handle = host.StartRoutine(Outer());
        world.Step(0.1);
        // The end-of-frame wait resumes in the same frame it was started for, after the render
        // phase.
        Assert.Equal(["render 1", "eof 1"], log);

        // One step is enough for both entries below: the condition is seen in frame 2, and the
        // nested routine runs to its first yield without waiting for another frame.
        flag = true;
        world.Step(0.1);
        Assert.Contains("until 2", log);
        Assert.Contains("inner", log);

        world.Advance(0.5, 0.1);
        // Render lines come in every frame and would hide the routine's last entry, so they are
        // filtered out.
        Assert.Equal("after inner", log.Where(l => !l.StartsWith("render", StringComparison.Ordinal)).Last());
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void StopRoutine_StopsOnlyThatRoutine_AndIgnoresNull()
    {
        var (world, host) = NewHost();
        int a = 0, b = 0;
        IEnumerator Tick(Action inc)
        {
            while (true)
            {
                inc();
                yield return null;
            }
        }

        var ha = host.StartRoutine(Tick(() => a++));
        host.StartRoutine(Tick(() => b++));
        host.StopRoutine(ha);
        host.StopRoutine(null);
        world.StepFrames(2);
        // The one tick comes from the start itself, before the stop. The other routine adds two
        // frames to its own first tick, which makes 3.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
    }

    [Fact]
    public void ExceptionInRoutine_IsReportedAndStopsOnlyThatRoutine()
    {
        var (world, host) = NewHost();
        var reported = new List<string>();
        // The world reports the exception through this event instead of letting it escape from
        // StepFrames, so the test can go on.
        world.ExceptionRaised += (ex, where) => reported.Add(ex.Message);
        int ticks = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        host.StartRoutine(Bad());
        host.StartRoutine(Good());
        world.StepFrames(3);
        Assert.Equal(["boom"], reported);
        // One tick at the start and one in each of three frames. The other routine threw in the
        // first of them, so the later ticks show that the world kept going.
        Assert.Equal(4, ticks);
    }
}
