using System.Diagnostics;

namespace Veltaro.IntegrationTests.Desktop;

/// <summary>Runs the built app (veltaro.dll beside the tests) to its end, on the given X display or with none.</summary>
public static class AppProcess
{
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "veltaro.dll");

    public static Task<(int ExitCode, string Output, string Errors)> RunAsync(string? display, params string[] arguments) =>
        RunAsync(display, new ProcessStartInfo("dotnet"), arguments);

    /// <summary>
    /// As <see cref="RunAsync(string?, string[])"/>, but the process first spends <paramref name="seconds"/> in a
    /// shell that then hands the same process over to the app, as <c>./run</c> does after a build.
    /// </summary>
    public static Task<(int ExitCode, string Output, string Errors)> RunAfterAsync(double seconds, string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash");
        foreach (var a in new[] { "-c", FormattableString.Invariant($"sleep {seconds}; exec dotnet \"$@\""), "bash" })
        {
            start.ArgumentList.Add(a);
        }

        return RunAsync(display, start, arguments);
    }

    private static async Task<(int ExitCode, string Output, string Errors)> RunAsync(string? display, ProcessStartInfo start, string[] arguments)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        start.ArgumentList.Add(AppPath);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within 60 s: {string.Join(' ', arguments)}\n{await errors}");
        }

        return (process.ExitCode, await output, await errors);
    }
}
