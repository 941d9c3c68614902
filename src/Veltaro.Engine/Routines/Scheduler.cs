using System.Collections;

namespace Veltaro.Engine.Routines;

/// <summary>
/// Resumes the world's routines. A routine runs synchronously to its first yield when started; after
/// that it is resumed in the frame's routine phase (after Update) or, for <see cref="WaitForEndOfFrame"/>,
/// in the end-of-frame phase. Yielding an <see cref="IEnumerator"/> runs it as a nested routine and
/// continues when it ends.
/// </summary>
internal sealed class Scheduler(World world)
{
    private const double TimeEpsilon = 1e-9;
    private readonly List<RoutineHandle> routines = [];
    private bool inEndOfFrame;

    public int Count => routines.Count;

    /// <summary>World time at which the earliest timed wait (<see cref="WaitForSeconds"/>) ends; null when none waits for a time.</summary>
    public double? NextTimedResume
    {
        get
        {
            double? earliest = null;
            foreach (var r in routines)
            {
                if (r.CurrentWait is WaitForSeconds && (earliest is not { } e || r.ResumeAt < e))
                {
                    earliest = r.ResumeAt;
                }
            }

            return earliest;
        }
    }

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        routines.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsDone)
        {
            handle.IsDone = true;
            routines.Remove(handle);
        }
    }

    public void StopAllOf(Component owner)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].Owner == owner)
            {
                routines[i].IsDone = true;
                routines.RemoveAt(i);
            }
        }
    }

    /// <summary>The routine phase: resumes every routine whose wait is over.</summary>
    public void RunDue()
    {
        if (routines.Count == 0)
        {
            return;
        }

        foreach (var r in routines.ToArray())
        {
            if (!r.IsDone && IsDue(r))
            {
                Advance(r);
            }
        }
    }

    public void RunEndOfFrame()
    {
        if (routines.Count == 0)
        {
            return;
        }

        inEndOfFrame = true;
        try
        {
            foreach (var r in routines.ToArray())
            {
                if (!r.IsDone && r.CurrentWait is WaitForEndOfFrame && world.FrameCount >= r.NotBeforeFrame)
                {
                    Advance(r);
                }
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
    }

    private bool IsDue(RoutineHandle r) => r.CurrentWait switch
    {
        null => world.FrameCount >= r.NotBeforeFrame,
        WaitForSeconds => world.Time + TimeEpsilon >= r.ResumeAt,
        WaitForEndOfFrame => false,
        IWait w => !w.KeepWaiting,
        _ => world.FrameCount >= r.NotBeforeFrame,
    };

    private void Advance(RoutineHandle r)
    {
        while (true)
        {
            bool more;
            var top = r.Top;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop(r);
                world.ReportException(ex, $"routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject?.Path}'");
                return;
            }

            if (r.IsDone)
            {
                // The routine stopped itself (or its object was hidden) while running.
                return;
            }

            if (!more)
            {
                if (r.Nested.Count > 0)
                {
                    r.Nested.Pop();
                    continue;
                }

                Stop(r);
                return;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Nested.Push(nested);
                continue;
            }

            r.CurrentWait = yielded;
            switch (yielded)
            {
                case WaitForSeconds s:
                    r.ResumeAt = world.Time + s.Seconds;
                    break;
                case WaitForEndOfFrame:
                    r.NotBeforeFrame = inEndOfFrame ? world.FrameCount + 1 : world.FrameCount;
                    break;
                case IWait:
                    break;
                default:
                    r.NotBeforeFrame = world.FrameCount + 1;
                    break;
            }

            return;
        }
    }
}
