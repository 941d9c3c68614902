using System.Diagnostics;
using System.Globalization;
using System.Text;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// The app's log on a desktop: every message goes to standard error and to "veltaro.log" in the data
/// folder (replaced at each start), then to the listeners of <see cref="MessageLogged"/>. Thread-safe;
/// the file is flushed after every line so a crash loses nothing. A message or stack trace longer than
/// its limit (a value from outside can be megabytes) is cut there and says how much was left out, for
/// the file, the console and the listeners alike.
/// </summary>
public sealed class DesktopLogHub : LogHub, IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string FileName = "veltaro.log";

    /// <summary>The most characters of one message that are kept.</summary>
    public const int MaxMessageLength = 4096;

    /// <summary>The most characters of one stack trace that are kept.</summary>
    public const int MaxTraceLength = 32 * 1024;

    private readonly Lock gate = new();
    private readonly TextWriter console;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private StreamWriter? file;

    public DesktopLogHub(string? dataFolder, TextWriter? console = null)
    {
        this.console = console ?? Console.Error;
        if (dataFolder is not null)
        {
            try
            {
                file = new StreamWriter(Path.Combine(dataFolder, FileName), append: false, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                this.console.WriteLine($"The log file in {dataFolder} cannot be written ({ex.Message}); logging to the console only.");
            }
        }
    }

    /// <summary>Also print plain log lines on the console (warnings and errors always are).</summary>
    public bool EchoAllToConsole { get; set; } = true;

    /// <summary>Adds a line to the log file only, for what the host has already printed itself; not a log message of the app.</summary>
    public void WriteToFileOnly(string line)
    {
        lock (gate)
        {
            try
            {
                file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,8:0.000} {"Host",-9} {Bounded(line, MaxMessageLength)}"));
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>The text itself, or its beginning and how many characters were left out.</summary>
    internal static string Bounded(string text, int most)
    {
        if (text.Length <= most)
        {
            return text;
        }

        string kept = Veltaro.Engine.UI.TextLayout.Bounded(text, most);
        return string.Create(CultureInfo.InvariantCulture, $"{kept}… ({text.Length - kept.Length} more characters)");
    }

    protected override void Write(LogKind kind, string message, string trace)
    {
        message = Bounded(message, MaxMessageLength);
        trace = Bounded(trace, MaxTraceLength);
        string line = string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,8:0.000} {kind,-9} {message}");
        lock (gate)
        {
            try
            {
                file?.WriteLine(line);
                if (trace.Length > 0 && kind is not LogKind.Log)
                {
                    file?.WriteLine(trace.TrimEnd());
                }
            }
            catch (IOException)
            {
                // A full disk must not stop the app; the console still has the line.
            }

            if (EchoAllToConsole || kind is not LogKind.Log)
            {
                console.WriteLine(line);
            }
        }

        Announce(message, trace, kind);
    }
}
