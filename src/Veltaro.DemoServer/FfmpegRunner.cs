using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Veltaro.DemoServer;

/// <summary>Runs ffmpeg without a shell: arguments go through as a list, so no path or name can change the command.</summary>
internal sealed class FfmpegRunner(string executable, string workingDirectory)
{
    private const int ErrorTailLength = 2000;

    /// <summary>Fails with a message that names the Debian packages when ffmpeg or the font is missing.</summary>
    public async Task CheckAvailableAsync(CancellationToken cancellationToken)
    {
        try
        {
            await RunAsync(["-hide_banner", "-version"], "ffmpeg -version", cancellationToken);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(
                $"The demo catalogue is made with ffmpeg, which was not found ({executable}: {e.Message}). Install the Debian package 'ffmpeg' (apt-get install ffmpeg).", e);
        }

        if (!File.Exists(EquirectPainter.FontFile))
        {
            throw new InvalidOperationException(
                $"The demo catalogue needs the font {EquirectPainter.FontFile}. Install the Debian package 'fonts-dejavu-core' (apt-get install fonts-dejavu-core).");
        }
    }

    /// <summary>Runs ffmpeg to completion; a non-zero exit fails with the end of its error output. Cancelling
    /// kills the process.</summary>
    public async Task RunAsync(IReadOnlyList<string> arguments, string what, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(executable)
        {
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"ffmpeg could not be started for {what}.");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        try
        {
            await process.WaitForExitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It had already exited.
            }

            // Wait for the kill to land, so nothing writes into a folder the caller is about to delete.
            await process.WaitForExitAsync(CancellationToken.None);
            throw;
        }

        await output;
        var errorText = await errors;
        if (process.ExitCode != 0)
        {
            var tail = errorText.Length > ErrorTailLength ? "…" + errorText[^ErrorTailLength..] : errorText;
            throw new InvalidOperationException($"ffmpeg failed making {what} (exit code {process.ExitCode}): {tail.Trim()}");
        }
    }
}
