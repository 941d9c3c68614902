using System.Diagnostics;
using System.Globalization;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// The crash tests' switch: with <c>VELTARO_KILL_AT=POINT[@FILE][:N]</c> in the environment the process
/// kills itself (SIGKILL, no clean-up, no flush) the N-th time (1 when left out) it reaches the named
/// <see cref="CrashPoints"/> point, counting only the points about a file of that name when
/// <c>@FILE</c> is given. Example: <c>write.renamed@UserPreferences.txt:2</c>. Unset, nothing is installed.
/// </summary>
public sealed class CrashPointKill
{
    /// <summary>The environment variable that arms the switch.</summary>
    public const string Variable = "VELTARO_KILL_AT";

    private int remaining;

    private CrashPointKill(string point, string? fileName, int count)
    {
        Point = point;
        FileName = fileName;
        remaining = count;
    }

    public string Point { get; }

    /// <summary>Only points about a file of this name count; null: every one.</summary>
    public string? FileName { get; }

    /// <summary>How many more matching points end the process (1: the next one).</summary>
    public int Remaining => Volatile.Read(ref remaining);

    /// <summary>The switch a value of <see cref="Variable"/> asks for; null for an empty or unreadable value.</summary>
    public static CrashPointKill? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        string setting = value.Trim();
        int count = 1;
        int colon = setting.LastIndexOf(':');
        if (colon >= 0)
        {
            if (!int.TryParse(setting.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)
            {
                return null;
            }

            setting = setting[..colon];
        }

        int at = setting.IndexOf('@', StringComparison.Ordinal);
        string point = at < 0 ? setting : setting[..at];
        string? file = at < 0 ? null : setting[(at + 1)..];
        return point.Length == 0 || file is { Length: 0 } ? null : new CrashPointKill(point, file, count);
    }

    /// <summary>Arms the switch the environment asks for, if any; a value that does not read is reported and ignored.</summary>
    public static void InstallFromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(value))
        {
            return;
        }

        if (Parse(value) is not { } kill)
        {
            Console.Error.WriteLine($"{Variable}={value} does not read as POINT[@FILE][:N]; ignored.");
            return;
        }

        CrashPoints.Install(kill.OnPoint);
    }

    /// <summary>Counts a point; true when this one is the one to end the process at.</summary>
    public bool Counts(string point, string? subject)
    {
        if (!string.Equals(point, Point, StringComparison.Ordinal)
            || (FileName is not null && !string.Equals(Path.GetFileName(subject), FileName, StringComparison.Ordinal)))
        {
            return false;
        }

        return Interlocked.Decrement(ref remaining) == 0;
    }

    private void OnPoint(string point, string? subject)
    {
        if (!Counts(point, subject))
        {
            return;
        }

        Console.Error.WriteLine($"Killed at crash point {point}{(subject is null ? "" : "@" + Path.GetFileName(subject))}");
        Console.Error.Flush();
        Process.GetCurrentProcess().Kill();

        // The signal is on its way; nothing more of this thread may run.
        Thread.Sleep(Timeout.Infinite);
    }
}
