using Veltaro.App.Catalogue;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Veltaro.Desktop.Cli;

/// <summary>
/// The command line: <c>./run [options]</c> runs the app; subcommands run tools and exit. Parse errors
/// and unusable values are printed without a stack trace and end with <see cref="ExitCodes.BadInput"/>.
/// </summary>
public static class CommandLine
{
    /// <summary>Parses <paramref name="args"/> and runs <paramref name="runApp"/> with the options; returns the exit code.</summary>
    public static int Run(string[] args, Func<LaunchOptions, int> runApp, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        var server = new Option<string?>("--server") { Description = "Catalogue server: BASE/master.json, BASE/version.json?platform=desktop, BASE/ping", HelpName = "BASE" };
        var demo = new Option<bool>("--demo") { Description = "Use the embedded demo server (the default when no server is configured)" };
        var settings = new Option<string?>("--settings") { Description = "JSON settings file; command-line flags override it", HelpName = "FILE" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Persistent data folder (default $XDG_DATA_HOME/veltaro, ~/.local/share/veltaro)", HelpName = "DIR" };
        var vrHome = new Option<bool>("--vr-home") { Description = "Start as if launched from the VR home" };
        var vrDistortion = new Option<string>("--vr-distortion")
        {
            Description = "Lens distortion for a phone viewer in VR mode: on (default), or off for a plain side-by-side picture",
            HelpName = "on|off",
            DefaultValueFactory = _ => "on",
        };
        vrDistortion.AcceptOnlyFromAmong("on", "off");
        var exitAfter = new Option<double?>("--exit-after")
        {
            Description = "Exit cleanly this many seconds after the first frame",
            HelpName = "SECONDS",
            CustomParser = result => PositiveNumber("--exit-after", "seconds", result),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window just before exit", HelpName = "PATH" };
        var script = new Option<string?>("--script") { Description = "Run a script of steps (see the README)", HelpName = "FILE" };
        var walk = new Option<int?>("--walk")
        {
            Description = "Take a seeded random walk over the app, checking after every step that it holds up (see the README)",
            HelpName = "SEED",
            CustomParser = result => WholeNumber("--walk", int.MinValue, result),
        };
        var walkSteps = new Option<int?>("--walk-steps")
        {
            Description = "Steps of the walk (default 300)",
            HelpName = "N",
            CustomParser = result => WholeNumber("--walk-steps", 1, result),
        };
        var walkMinutes = new Option<double?>("--walk-minutes")
        {
            Description = "End the walk after this many minutes",
            HelpName = "M",
            CustomParser = result => PositiveNumber("--walk-minutes", "minutes", result),
        };
        var walkWithout = new Option<string?>("--walk-without") { Description = "Leave these action classes out of the walk, comma-separated", HelpName = "CLASSES" };
        var stats = new Option<string?>("--stats") { Description = "Write frame statistics as JSON at exit", HelpName = "PATH" };
        var showEquirect = new Option<string?>("--show-equirect") { Description = "Developer: show an equirectangular picture on the sphere instead of the app", HelpName = "FILE", Hidden = true };
        var showText = new Option<string?>("--show-text") { Description = "Developer: show one large line of text instead of the app (a check of the font's glyphs)", HelpName = "TEXT", Hidden = true };

        var root = new RootCommand("Veltaro 360: a catalogue of 360-degree travel videos and photos.")
        {
            server, demo, settings, dataDir, vrHome, vrDistortion, exitAfter, screenshot, script, walk, walkSteps, walkMinutes, walkWithout, stats,
            showEquirect, showText,
        };
        foreach (var option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }

        AddSubcommands(root, output, error);
        root.SetAction(parse => runApp(new LaunchOptions
        {
            Server = parse.GetValue(server),
            Demo = parse.GetValue(demo),
            SettingsPath = parse.GetValue(settings),
            DataDir = parse.GetValue(dataDir),
            VrHome = parse.GetValue(vrHome),
            VrDistortion = parse.GetValue(vrDistortion) != "off",
            ExitAfterSeconds = parse.GetValue(exitAfter),
            ScreenshotPath = parse.GetValue(screenshot),
            ScriptPath = parse.GetValue(script),
            WalkSeed = parse.GetValue(walk),
            WalkSteps = parse.GetValue(walkSteps) ?? 300,
            WalkMinutes = parse.GetValue(walkMinutes),
            WalkWithout = WalkClasses(parse.GetValue(walkWithout)),
            StatsPath = parse.GetValue(stats),
            ShowEquirectPath = parse.GetValue(showEquirect),
            ShowText = parse.GetValue(showText),
        }));

        var parsed = root.Parse(args);
        bool asksForHelpOrVersion = parsed.Action is HelpAction or PrintVersion;
        if (parsed.Errors.Count > 0 && !asksForHelpOrVersion)
        {
            foreach (var e in parsed.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine("Run with --help to see the options.");
            return ExitCodes.BadInput;
        }

        try
        {
            if (parsed.Action is HelpAction)
            {
                var help = new StringWriter();
                int code = parsed.Invoke(new InvocationConfiguration { Output = help, Error = error, EnableDefaultExceptionHandler = false });
                output.Write(WithCommandName(help.ToString(), root.Name));
                return code;
            }

            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException ex)
        {
            error.WriteLine(ex.Message);
            return ExitCodes.BadInput;
        }
    }

    private static string[] WalkClasses(string? list) =>
        (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Tools that run instead of the app (<c>./run validate FILE</c> …); each action returns the tool's
    /// own exit code.
    /// </summary>
    private static void AddSubcommands(RootCommand root, TextWriter output, TextWriter error)
    {
        _ = error;
        var file = new Argument<string>("FILE") { Description = "The master file to check" };
        var validate = new Command("validate", "Check a master file before publishing it: exit 0 valid, 1 problems, 2 unreadable") { file };
        validate.SetAction(parse => MasterFileValidation.Run(parse.GetValue(file)!, output));
        root.Subcommands.Add(validate);
    }

    /// <summary>The command a person types to start the app, shown in the help's usage lines.</summary>
    public const string CommandName = "./run";

    // Every numeric option is read by one of these two, the same way on every machine (a dot before the
    // decimals, whatever the locale), and a value that will not do says what was expected, never a type name.

    /// <summary>A number of <paramref name="unit"/> above 0; anything else, zero, a negative or an infinite number is an error naming the option.</summary>
    private static double? PositiveNumber(string flag, string unit, ArgumentResult result)
    {
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) && value > 0)
        {
            return value;
        }

        result.AddError($"{flag}: expected a number of {unit} above 0, such as 6 or 2.5 (got \"{text}\").");
        return null;
    }

    /// <summary>A whole number of at least <paramref name="minimum"/>; anything else is an error naming the option.</summary>
    private static int? WholeNumber(string flag, int minimum, ArgumentResult result)
    {
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= minimum)
        {
            return value;
        }

        string range = minimum == int.MinValue ? string.Empty : string.Create(CultureInfo.InvariantCulture, $", {minimum} or more");
        result.AddError($"{flag}: expected a whole number{range}, such as 7 (got \"{text}\").");
        return null;
    }

    /// <summary>
    /// The help text with its usage lines naming <see cref="CommandName"/> rather than the assembly the runtime
    /// started (<paramref name="assemblyName"/>): the app is started through that script, and a usage line
    /// copied from the help should work as it stands.
    /// </summary>
    private static string WithCommandName(string help, string assemblyName) =>
        help.Replace("\n  " + assemblyName + " ", "\n  " + CommandName + " ", StringComparison.Ordinal);

    /// <summary>The version as built, without any source-revision suffix.</summary>
    public static string AppVersion
    {
        get
        {
            var asm = typeof(CommandLine).Assembly;
            var v = asm.GetName().Version;
            return v is null ? "0.0.0" : string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}.{v.Build}");
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(AppVersion);
            return ExitCodes.Ok;
        }
    }
}
