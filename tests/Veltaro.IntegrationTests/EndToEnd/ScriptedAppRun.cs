using System.Diagnostics;
using System.Text;

namespace Veltaro.IntegrationTests.EndToEnd;

/// <summary>
/// Runs the built app (veltaro.dll beside the tests) with a script on an X display, to its end or a time
/// limit. A script marks the moments when the test must act (change a served file, stop a server) by
/// writing a dump to a cue path; the action runs as soon as that file appears, while the app goes on.
/// </summary>
public static class ScriptedAppRun
{
    public static async Task<(int ExitCode, string Log)> RunAsync(
        string display, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, Action>? cues = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "veltaro.dll"));
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        var log = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var runLimit = limit ?? TimeSpan.FromSeconds(60);
        var clock = Stopwatch.StartNew();
        var pending = new Dictionary<string, Action>(cues ?? new Dictionary<string, Action>());
        while (!process.HasExited && clock.Elapsed < runLimit)
        {
            foreach (var (file, act) in pending.ToList())
            {
                if (File.Exists(file))
                {
                    act();
                    pending.Remove(file);
                }
            }

            await Task.Delay(20);
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Append($"(stopped after {runLimit.TotalSeconds:0} s)");
            return (-1, Text());
        }

        await process.WaitForExitAsync();
        Append($"(the app ran {clock.Elapsed.TotalSeconds:0.0} s)");
        return (process.ExitCode, Text());

        void Append(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (log)
            {
                log.AppendLine(line);
            }
        }

        string Text()
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }
}
