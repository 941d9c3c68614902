/*
 * Turns script text into the list of ScriptStep records that ScriptRunner plays. ParseFile reads
 * the file and hands its text to Parse, which passes each line with its 1-based number to
 * ParseLine. ParseLine strips the comment, looks the step's name up in Commands and lets one
 * switch case check the arguments through the small helpers below it. The first error throws, so a
 * caller gets either a complete list or none. The only shared state is the two read-only tables,
 * and StripComment must run before the text helpers because they rely on its check that quotes are
 * paired.
 */
using System.Globalization;
using Veltaro.Desktop.Cli;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// Reads a script: one step a line, blank lines and lines starting with <c>#</c> ignored, and a <c>#</c>
/// after a blank ends the line's step. A text may be written in double quotes to keep spaces at its ends,
/// a <c>#</c>, or a trailing number that would otherwise be read as the time-out. The whole file is
/// checked before the first step runs; a bad line is a <see cref="UsageException"/> "script line N: …".
/// </summary>
public static class ScriptParser
{
    /// <summary>Time-out of the expect steps and of click when none is given, in seconds.</summary>
    public const double DefaultTimeout = 10;

    /// <summary>Time-out of click-if when none is given, in seconds.</summary>
    public const double DefaultClickIfTimeout = 3;

    /// <summary>Duration of a drag when none is given, in seconds.</summary>
    public const double DefaultDragSeconds = 0.3;

    /// <summary>The key names <c>key</c> accepts, as written in scripts.</summary>
    public static readonly IReadOnlyList<string> KeyNames = ["Escape", "Enter", "Backspace", "Tab", "Left", "Right", "Up", "Down", "Space", "Q", "W", "E", "M", "F11"];

    /// <summary>
    /// Lookup is ordinal, so "Click" is an unknown step while "click" is known. A new step needs an
    /// entry here, a case in ParseLine if it takes arguments, and a case in ScriptRunner.Execute,
    /// whose switch has no default and would pass over it silently.
    /// </summary>
    private static readonly Dictionary<string, ScriptCommand> Commands = new(StringComparer.Ordinal)
    {
        ["wait"] = ScriptCommand.Wait,
        ["click"] = ScriptCommand.Click,
        ["click-if"] = ScriptCommand.ClickIf,
        ["click-at"] = ScriptCommand.ClickAt,
        ["type"] = ScriptCommand.Type,
        ["key"] = ScriptCommand.Key,
        ["back"] = ScriptCommand.Back,
        ["drag"] = ScriptCommand.Drag,
        ["scroll"] = ScriptCommand.Scroll,
        ["look"] = ScriptCommand.Look,
        ["expect-text"] = ScriptCommand.ExpectText,
        ["expect-no-text"] = ScriptCommand.ExpectNoText,
        ["expect-state"] = ScriptCommand.ExpectState,
        ["shot"] = ScriptCommand.Shot,
        ["dump"] = ScriptCommand.Dump,
        ["measure"] = ScriptCommand.Measure,
        ["fault"] = ScriptCommand.Fault,
        ["quit"] = ScriptCommand.Quit,
    };

    /// <summary>
    /// Read failures of the listed kinds become a UsageException naming the path, so they reach the
    /// caller as the same type as a bad line. Parse runs outside the try, and its own errors pass
    /// through unchanged.
    /// </summary>
    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"Script {path}: cannot be read ({ex.Message}).");
        }

        return Parse(text);
    }

    /// <summary>
    /// An empty script, or one of only blanks and comments, gives an empty list rather than an
    /// error.
    /// </summary>
    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var steps = new List<ScriptStep>();
        var lines = script.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on the line feed leaves a carriage return at the end of each line of a
            // Windows file, which is cut here. Blank and comment lines still count, so the number
            // matches what an editor shows.
            var step = ParseLine(lines[i].TrimEnd('\r'), i + 1);
            if (step is not null)
            {
                steps.Add(step);
            }
        }

        return steps;
    }

    /// <summary>One line; null for a blank or comment line.</summary>
    public static ScriptStep? ParseLine(string line, int number)
    {
        string body = StripComment(line, number).Trim();
        if (body.Length == 0)
        {
            return null;
        }

        // The body is already trimmed, so a blank found here is never at index 0 and the name is
        // never empty. The rest keeps its inner blanks.
        int space = body.IndexOfAny([' ', '\t']);
        string name = space < 0 ? body : body[..space];
        string rest = space < 0 ? string.Empty : body[(space + 1)..].Trim();
        if (!Commands.TryGetValue(name, out var command))
        {
            throw Bad(number, $"unknown step \"{name}\"; the steps are {string.Join(", ", Commands.Keys)}");
        }

        var step = new ScriptStep(number, command);
        switch (command)
        {
            case ScriptCommand.Wait:
            {
                double seconds = Numbers(rest, 1, 1, name, "S", number)[0];
                if (seconds < 0)
                {
                    throw Bad(number, "wait needs 0 seconds or more");
                }

                return step with { Seconds = seconds };
            }

            case ScriptCommand.ClickIf:
            {
                var (text, timeout) = TextAndTimeout(rest, name, number, allowTimeout: true);
                return step with { Text = text, Seconds = timeout ?? DefaultClickIfTimeout };
            }

            // Click shares this case but allows no time-out: "click Level 2" looks for the text
            // "Level 2" and gets DefaultTimeout, whereas "expect-text Level 2" looks for "Level"
            // for 2 seconds.
            case ScriptCommand.Click:
            case ScriptCommand.ExpectText:
            case ScriptCommand.ExpectNoText:
            case ScriptCommand.ExpectState:
            {
                var (text, timeout) = TextAndTimeout(rest, name, number, allowTimeout: command != ScriptCommand.Click);
                return step with { Text = text, Seconds = timeout ?? DefaultTimeout };
            }

            case ScriptCommand.Type:
            {
                if (rest.Length == 0)
                {
                    throw Bad(number, "type needs the text to type");
                }

                return step with { Text = Unquote(rest, number) };
            }

            case ScriptCommand.Key:
            {
                // Any casing is accepted, but the step carries the spelling from KeyNames: "key
                // escape" stores "Escape". The runner depends on that, since it compares and
                // parses the name case-sensitively.
                var key = KeyNames.FirstOrDefault(k => string.Equals(k, rest, StringComparison.OrdinalIgnoreCase))
                    ?? throw Bad(number, $"key needs one of {string.Join(", ", KeyNames)} (got \"{rest}\")");
                return step with { Text = key };
            }

            case ScriptCommand.ClickAt:
            {
                var n = Numbers(rest, 2, 2, name, "X Y", number);
                NotNegative(n, number, name);
                return step with { X = n[0], Y = n[1] };
            }

            case ScriptCommand.Drag:
            {
                var n = Numbers(rest, 4, 5, name, "X1 Y1 X2 Y2 [S]", number);
                // Only the four coordinates are checked here; a bad duration gets its own message
                // below. "drag 10 20 200 20" has four numbers and so lasts DefaultDragSeconds.
                NotNegative(n.Take(4), number, name);
                double seconds = n.Length == 5 ? n[4] : DefaultDragSeconds;
                if (seconds <= 0)
                {
                    throw Bad(number, "the drag's duration must be above 0 seconds");
                }

                return step with { X = n[0], Y = n[1], X2 = n[2], Y2 = n[3], Seconds = seconds };
            }

            case ScriptCommand.Scroll:
                // Either sign is valid, as the sign gives the direction; the runner negates it
                // before turning the wheel.
                return step with { Y = Numbers(rest, 1, 1, name, "DY", number)[0] };

            case ScriptCommand.Look:
            {
                var n = Numbers(rest, 2, 2, name, "YAW PITCH", number);
                // Only the pitch is limited, with both ends allowed; the yaw may be any finite
                // number.
                if (n[1] is < -90 or > 90)
                {
                    throw Bad(number, "look's pitch must be between -90 and 90 degrees");
                }

                return step with { X = n[0], Y = n[1] };
            }

            case ScriptCommand.Fault:
            {
                // At most two parts, so a media path may contain blanks: "stream-cut a b.mp4"
                // gives "stream-cut" and "a b.mp4".
                var parts = rest.Split([' ', '\t'], 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0 || !Veltaro.DemoServer.WalkSite.FaultNames.Contains(parts[0]))
                {
                    throw Bad(number, $"fault needs one of {string.Join(", ", Veltaro.DemoServer.WalkSite.FaultNames)} (got \"{rest}\")");
                }

                bool needsPath = parts[0] is "stream-cut" or "media-404";
                // One comparison catches both mistakes, a missing path and an unwanted one; the
                // message then tells which it was.
                if (needsPath != (parts.Length == 2))
                {
                    throw Bad(number, needsPath ? $"fault {parts[0]} needs a media path" : $"fault {parts[0]} takes nothing after it");
                }

                return step with { Text = parts[0], Path = parts.Length == 2 ? parts[1].Trim() : null };
            }

            case ScriptCommand.Shot:
            case ScriptCommand.Dump:
                if (rest.Length == 0)
                {
                    throw Bad(number, $"{name} needs a file path");
                }

                return step with { Text = Unquote(rest, number) };

            // Reached by back, measure and quit, which take no arguments. A command added without
            // its own case would land here too.
            default:
                if (rest.Length > 0)
                {
                    throw Bad(number, $"{name} takes nothing after it (got \"{rest}\")");
                }

                return step;
        }
    }

    /// <summary>
    /// Each double quote flips the state wherever it stands, and there is no escape for one. "click
    /// Play # start" is cut before the "#", while "click Track#2" stays whole because no blank
    /// precedes the "#". Whatever is returned holds an even number of quotes.
    /// </summary>
    private static string StripComment(string line, int number)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == '#' && !quoted && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }

        if (quoted)
        {
            throw Bad(number, "a quoted text is not closed");
        }

        return line;
    }

    private static (string Text, double? Timeout) TextAndTimeout(string rest, string name, int number, bool allowTimeout)
    {
        if (rest.Length == 0)
        {
            throw Bad(number, $"{name} needs a text");
        }

        if (rest[0] == '"')
        {
            // A closing quote is certain to be found: StripComment let only paired quotes through,
            // and a known step name contains none.
            int close = rest.IndexOf('"', 1);
            string text = rest[1..close];
            string after = rest[(close + 1)..].Trim();
            if (after.Length == 0)
            {
                return (text, null);
            }

            if (!allowTimeout || !TryNumber(after, out double t))
            {
                throw Bad(number, $"unexpected \"{after}\" after the quoted text");
            }

            return (text, Timeout(t, number));
        }

        // A number standing alone is the text, not a time-out: "expect-text 5" has no blank, so it
        // waits for "5" with the default time-out.
        int lastSpace = rest.LastIndexOfAny([' ', '\t']);
        if (allowTimeout && lastSpace > 0 && TryNumber(rest[(lastSpace + 1)..], out double timeout))
        {
            return (rest[..lastSpace].Trim(), Timeout(timeout, number));
        }

        return (rest, null);
    }

    /// <summary>
    /// Zero is refused as well as negative values, so "expect-text Total -5" is an error and not a
    /// search for "Total -5".
    /// </summary>
    private static double Timeout(double t, int number) =>
        t > 0 ? t : throw Bad(number, "the time-out must be above 0 seconds");

    /// <summary>
    /// Needs a non-empty rest, which the callers check first. Quotes count only when the first
    /// character is one: say "hi" is returned with its quotes, while "a" b is refused because the
    /// closing quote is not the last character.
    /// </summary>
    private static string Unquote(string rest, int number)
    {
        if (rest[0] != '"')
        {
            return rest;
        }

        int close = rest.IndexOf('"', 1);
        if (close != rest.Length - 1)
        {
            throw Bad(number, "unexpected text after the quoted text");
        }

        return rest[1..close];
    }

    /// <summary>
    /// The result holds between min and max values, so callers may index up to min without
    /// checking; drag reads the length to see whether its optional fifth number was given.
    /// </summary>
    private static double[] Numbers(string rest, int min, int max, string name, string usage, int number)
    {
        var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < min || parts.Length > max)
        {
            throw Bad(number, $"usage: {name} {usage}");
        }

        var values = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!TryNumber(parts[i], out values[i]))
            {
                throw Bad(number, $"\"{parts[i]}\" is not a number (usage: {name} {usage})");
            }
        }

        return values;
    }

    private static void NotNegative(IEnumerable<double> values, int number, string name)
    {
        if (values.Any(v => v < 0))
        {
            throw Bad(number, $"{name} needs window positions of 0 or more pixels");
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine. NaN and infinities are
    /// rejected here because the callers' range checks would let NaN through, every comparison with
    /// it being false.
    /// </summary>
    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>
    /// Adds the closing full stop, so messages are passed without one.
    /// </summary>
    private static UsageException Bad(int number, string message) => new($"script line {number}: {message}.");
}
