using Veltaro.Desktop.Cli;
using Veltaro.Desktop.Hosting;

namespace Veltaro.Tests.Desktop;

public class CommandLineTests
{
    [Theory]
    [InlineData("--exit-after 0")] // not above 0
    [InlineData("--exit-after -3")] // negative
    [InlineData("--exit-after soon")] // not a number
    [InlineData("--bogus")] // unknown flag
    [InlineData("--server")] // missing value
    [InlineData("--vr-distortion maybe")] // neither on nor off
    public void Run_BadCommandLine_ExitsTwoWithoutRunning(string line)
    {
        // Splitting at spaces suits these rows because no value in them is empty or contains a
        // space.
        var (code, ran, _, error) = Run(line.Split(' '));
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Null(ran);
        Assert.Contains("--help", error);
    }

    /// <summary>
    /// The arguments are passed as an array here so that the empty value arrives as an argument of
    /// its own. "2,5" must be refused whatever the machine's culture, and 1e400 and NaN show that a
    /// successful parse is not enough: the number must also be finite and above 0.
    /// </summary>
    [Theory]
    [InlineData("--exit-after", "abc", "a number of seconds above 0, such as 6 or 2.5")] // not a number
    [InlineData("--exit-after", "", "a number of seconds above 0, such as 6 or 2.5")] // empty
    [InlineData("--exit-after", "2,5", "a number of seconds above 0, such as 6 or 2.5")] // a decimal comma
    [InlineData("--exit-after", "0", "a number of seconds above 0, such as 6 or 2.5")] // not above 0
    [InlineData("--exit-after", "-1", "a number of seconds above 0, such as 6 or 2.5")] // negative
    [InlineData("--exit-after", "1e400", "a number of seconds above 0, such as 6 or 2.5")] // beyond a double: infinite
    [InlineData("--exit-after", "NaN", "a number of seconds above 0, such as 6 or 2.5")] // a number only to the parser
    [InlineData("--walk-minutes", "soon", "a number of minutes above 0, such as 6 or 2.5")] // not a number
    [InlineData("--walk-minutes", "0", "a number of minutes above 0, such as 6 or 2.5")] // not above 0
    [InlineData("--walk", "abc", "a whole number, such as 7")] // not a number
    [InlineData("--walk", "1.5", "a whole number, such as 7")] // not whole
    [InlineData("--walk-steps", "ten", "a whole number, 1 or more, such as 7")] // not a number
    [InlineData("--walk-steps", "0", "a whole number, 1 or more, such as 7")] // below 1
    [InlineData("--walk-steps", "99999999999", "a whole number, 1 or more, such as 7")] // beyond a 32-bit number
    public void Run_NumericOptionWithAValueThatWillNotDo_SaysWhatIsExpected(string option, string value, string expected)
    {
        var (code, ran, _, error) = Run([option, value]);
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Null(ran);
        // The message must name the option and repeat the value as typed, so a person can see
        // which argument to change.
        Assert.Contains($"{option}: expected {expected} (got \"{value}\").", error);
        // Keeps .NET type names, as found in raw parser exceptions, out of what the user reads.
        Assert.DoesNotContain("System.", error);
    }

    [Theory]
    [InlineData("6", 6)]
    [InlineData("2.5", 2.5)]
    [InlineData("1e1", 10)] // an exponent
    public void Run_ExitAfterSeconds_ReachTheApp(string value, double expected)
    {
        var (code, ran, _, error) = Run(["--exit-after", value]);
        // Passing the error text as the message shows why the arguments were refused if this
        // fails.
        Assert.True(code == 0, error);
        Assert.Equal(expected, ran!.ExitAfterSeconds);
    }

    [Fact]
    public void Run_WalkNumbers_ReachTheApp()
    {
        // The -7 must be taken as the value of --walk and not as another option; a seed may be
        // negative, unlike the step count, which starts at 1.
        var (code, ran, _, error) = Run(["--walk", "-7", "--walk-steps", "20", "--walk-minutes", "1.5"]);
        Assert.True(code == 0, error);
        Assert.Equal((-7, 20, 1.5), (ran!.WalkSeed, ran.WalkSteps, ran.WalkMinutes));
        // Without --walk-steps the walk gets 300 steps.
        Assert.Equal(300, Run(["--walk", "1"]).Ran!.WalkSteps);
    }

    [Theory]
    [InlineData("--help", "  ./run [command] [options]")]
    [InlineData("validate --help", "  ./run validate <FILE> [options]")]
    public void Run_Help_ShowsTheCommandAPersonTypes(string line, string usage)
    {
        var (code, ran, output, _) = Run(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Null(ran);
        // Line endings are made uniform first, so the check that the usage line stands alone under
        // its heading also holds on Windows.
        Assert.Contains("Usage:\n" + usage + "\n", output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Run_AllFlags_ReachTheApp()
    {
        var (code, ran, _, _) = Run(["--server", "http://127.0.0.1:8360", "--settings", "s.json", "--data-dir", "d", "--vr-home", "--vr-distortion", "off",
            "--exit-after", "2.5", "--screenshot", "x.png", "--script", "a.txt", "--stats", "st.json"]);
        Assert.Equal(0, code);
        // The comparison covers the whole object, so it relies on LaunchOptions comparing by
        // value, and an option not passed above must still have its default.
        Assert.Equal(new LaunchOptions
        {
            Server = "http://127.0.0.1:8360", SettingsPath = "s.json", DataDir = "d", VrHome = true, VrDistortion = false, ExitAfterSeconds = 2.5,
            ScreenshotPath = "x.png", ScriptPath = "a.txt", StatsPath = "st.json",
        }, ran);
    }

    /// <summary>
    /// The empty array shows that distortion is on when the flag is absent, not only when it is
    /// given as on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--vr-distortion", "on" }, true)]
    [InlineData(new[] { "--vr-distortion", "off" }, false)]
    public void Run_VrDistortion_OnUnlessSwitchedOff(string[] args, bool expected)
    {
        var (code, ran, _, _) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal(expected, ran!.VrDistortion);
    }

    [Fact]
    public void Run_Version_PrintsVersionOnly()
    {
        var (code, ran, output, _) = Run(["--version"]);
        Assert.Equal(0, code);
        Assert.Null(ran);
        // Anchored at both ends: three numbers with dots and trailing white space, with no program
        // name or banner.
        Assert.Matches(@"^\d+\.\d+\.\d+\s*$", output);
    }

    [Fact]
    public void Run_UsageExceptionFromApp_ExitsTwoWithItsMessage()
    {
        var error = new StringWriter();
        // A UsageException thrown while the app runs must be caught and turned into BadInput plus
        // its message, the same result as a bad argument.
        int code = CommandLine.Run(["--demo"], _ => throw new UsageException("Settings file x: unknown key \"a\"."), new StringWriter(), error);
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains("unknown key", error.ToString());
    }

    [Fact]
    public void Run_WalkWithoutAnUnknownClass_ExitsTwoNamingTheClassesBeforeTheAppStarts()
    {
        // The real host: a bad class must stop it before it resolves settings, folders or a display.
        var error = new StringWriter();
        // "click" is accepted and only "flying" is named. The data folder lies under /proc, where
        // Linux lets no folder be created, so a host that prepared its folders first would fail on
        // that instead, which the last assertion rules out.
        int code = CommandLine.Run(["--walk", "1", "--walk-without", "click,flying", "--data-dir", "/proc/no-such-folder"], DesktopHost.Run, new StringWriter(), error);
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains("--walk-without: no action class \"flying\"; the classes are ", error.ToString());
        Assert.DoesNotContain("data folder", error.ToString());
    }

    private static (int Code, LaunchOptions? Ran, string Output, string Error) Run(string[] args)
    {
        LaunchOptions? ran = null;
        var output = new StringWriter();
        var error = new StringWriter();
        // The lambda is called only if parsing succeeds and there is something to run; for --help,
        // --version or bad input, ran keeps its null.
        int code = CommandLine.Run(args, o =>
        {
            ran = o;
            return 0;
        }, output, error);
        return (code, ran, output.ToString(), error.ToString());
    }
}
