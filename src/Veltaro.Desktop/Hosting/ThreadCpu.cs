namespace Veltaro.Desktop.Hosting;

/// <summary>
/// CPU seconds this process has used so far, in all, on its main thread and on the software
/// rasteriser's threads (Mesa llvmpipe), read from /proc. For the measured part of a --stats run,
/// so an idle screen's cost is seen apart from the start-up before it. Zeros where /proc is not there.
/// </summary>
public readonly record struct ThreadCpu(double Total, double Main, double Rasteriser)
{
    /// <summary>The figures now; <paramref name="mainThreadId"/> is the main thread's id (the process id on Linux).</summary>
    public static ThreadCpu Read(int mainThreadId)
    {
        double total = 0, main = 0, rasteriser = 0;
        try
        {
            // The process's own line also counts the threads that have ended.
            total = Parse(File.ReadAllText("/proc/self/stat"))?.Seconds ?? 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string text;
                try
                {
                    text = File.ReadAllText(Path.Combine(dir, "stat"));
                }
                catch (IOException)
                {
                    continue; // the thread ended meanwhile
                }

                if (Parse(text) is not { } thread)
                {
                    continue;
                }

                if (thread.Id == mainThreadId)
                {
                    main += thread.Seconds;
                }
                else if (thread.Name.StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    rasteriser += thread.Seconds;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        return new ThreadCpu(total, main, rasteriser);
    }

    public static ThreadCpu operator -(ThreadCpu a, ThreadCpu b) => new(a.Total - b.Total, a.Main - b.Main, a.Rasteriser - b.Rasteriser);

    /// <summary>A /proc stat line (a process's or a thread's): its id, its name and its user + system seconds.</summary>
    internal static (int Id, string Name, double Seconds)? Parse(string stat)
    {
        // "ID (NAME) STATE ..." where NAME may hold spaces and parentheses: it ends at the last ')'.
        int open = stat.IndexOf('(', StringComparison.Ordinal);
        int close = stat.LastIndexOf(')');
        if (open < 1 || close < open || !int.TryParse(stat.AsSpan(0, open).Trim(), out int id))
        {
            return null;
        }

        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name: state, ppid, pgrp, session, tty, tpgid, flags, minflt, cminflt, majflt, cmajflt, utime, stime.
        if (fields.Length < 13 || !long.TryParse(fields[11], out long user) || !long.TryParse(fields[12], out long system))
        {
            return null;
        }

        // The kernel counts in clock ticks of 1/100 s on every Linux this runs on (USER_HZ).
        return (id, stat[(open + 1)..close], (user + system) / 100.0);
    }
}
