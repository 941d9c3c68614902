/*
 * Starts the built app as a separate process and judges it by its exit code, its error output and
 * the files it leaves: screenshot, stats and script dump. The first test is different, as it calls
 * WindowWaker's X11 functions within the test process. The Xvfb server is shared by the class,
 * while the temporary folder is new for each test because xUnit builds an instance per test. Tests
 * that use the display skip themselves without Xvfb; those that pass a null display expect the app
 * to refuse before it has a window. Exit code 0 is a clean end, 2 a refused start and 3 a failed
 * script expectation.
 */
using System.Text.Json;
using Veltaro.Desktop.Hosting;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Support.Shots;

namespace Veltaro.IntegrationTests.Desktop;

/// <summary>
/// The real window on a virtual display. Each run points the app at a port where nothing listens, so it
/// stays on its splash screen and never makes the demo catalogue.
/// </summary>
public sealed class WindowTests(VirtualDisplay screen) : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string NoServer = "http://127.0.0.1:1";

    /// <summary>
    /// One per test, so names such as stats.json can be reused without reading another run's file.
    /// </summary>
    private readonly TempFolder folder = new("window");

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void WakerConnection_AWindowGoneWhileItLooks_IsNoErrorThatEndsTheProcess()
    {
        // The waker looks through every window on the display for the app's; another program's window
        // may close between the listing and the question. Xlib's default answer to that error ends the
        // process (a crash at start), so without the waker's handler this test's process ends here.
        Requires.Xvfb();
        // The handler goes in before the connection is opened, so it already covers the first
        // question asked over it.
        Requires.That(WindowWaker.X11.TryLoad() && WindowWaker.X11.InstallErrorHandler(), "libX11 is not installed");
        nint display = WindowWaker.X11.OpenWakerConnection(screen.Display);
        Assert.NotEqual(0, display);
        try
        {
            nint noSuchWindow = 0x7ffffe;
            nint atom = WindowWaker.X11.PidAtom(display);
            // An atom of 0 means the name is not known on this display. It is swapped for 1 so
            // that the window, not the atom, is what the X server objects to. The expected -1
            // stands for a window that gave no process id.
            Assert.Equal(-1, WindowWaker.X11.PidOf(display, noSuchWindow, atom == 0 ? 1 : atom));
            // This process has no window on the display, so the search must find none. It also
            // shows that the connection still works after the error.
            Assert.Equal(0, WindowWaker.X11.FindWindow(display, Environment.ProcessId));
        }
        finally
        {
            WindowWaker.X11.Close(display);
        }
    }

    [SkippableFact]
    public async Task ExitAfter_WithScreenshotAndStats_ShowsTheSplashAndExitsCleanly()
    {
        Requires.Xvfb();
        var shot = Path.Combine(folder.Path, "shot.png");
        var stats = Path.Combine(folder.Path, "stats.json");
        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", NoServer, "--data-dir", Data, "--exit-after", "2", "--screenshot", shot, "--stats", stats);

        // Checked before the files are read, so a failed run reports the app's own errors and not
        // a missing screenshot.
        Assert.True(code == 0, errors);
        var picture = Load(shot);
        // The regions below are fixed pixel positions in a picture of this size and must move with
        // it.
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The splash: dark background, the white title in the middle, the amber spinner below it.
        Assert.True(Count(picture, 0, 380, 540, 100, c => c.R > 220 && c.G > 220 && c.B > 220) > 500, "the title's white pixels");
        // The region is 140 by 120, or 16,800 pixels; a thin spinner caught at whatever angle
        // needs to fill only 31 of them.
        Assert.True(Count(picture, 200, 500, 140, 120, c => c.R > 200 && c.G is > 120 and < 200 && c.B < 90) > 30, "the spinner's amber pixels");
        // The strip holds 540 × 200 = 108,000 pixels, so about five in six must be dark.
        Assert.True(Count(picture, 0, 0, 540, 200, c => c.R < 40 && c.G < 40 && c.B < 40) > 90000, "the dark background");

        using var json = JsonDocument.Parse(await File.ReadAllTextAsync(stats));
        var root = json.RootElement;
        // Far below what two seconds can give, so that a slow machine passes too.
        Assert.True(root.GetProperty("frames").GetInt32() > 10);
        Assert.True(root.GetProperty("first_frame_ms").GetDouble() > 0);
        Assert.True(root.GetProperty("frame_ms_p99").GetDouble() >= root.GetProperty("frame_ms_p50").GetDouble());
        // With no server the splash stays up. The key must still be written, as GetProperty throws
        // when it is missing.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("splash_hidden_ms").ValueKind);
    }

    [SkippableFact]
    public async Task Stats_CountFromTheAppsOwnStart_NotFromWhatRanBeforeItInItsProcess()
    {
        Requires.Xvfb();
        // ./run checks its packages and may build before it hands its process over to the app.
        const double Before = 4;
        var stats = Path.Combine(folder.Path, "stats.json");
        var (code, _, errors) = await AppProcess.RunAsync(new AppRun(screen.Display, ["--server", NoServer, "--data-dir", Data, "--exit-after", "0.5", "--stats", stats])
        {
            ShellFirst = TimeSpan.FromSeconds(Before),
        });

        Assert.True(code == 0, errors);
        using var json = JsonDocument.Parse(await File.ReadAllTextAsync(stats));
        // A count that included the four seconds before the app would be 4000 ms or more, above
        // the upper bound of 3999. The lower bound rules out zero and negative times.
        Assert.InRange(json.RootElement.GetProperty("first_frame_ms").GetDouble(), 1, (Before * 1000) - 1);
    }

    [SkippableFact]
    public async Task StillWindow_SleepsBetweenFrames_YetWakesOnItsOwnForTheNextDueThing()
    {
        Requires.Xvfb();

        // A window whose picture does not change (one still line of text): the loop waits for window
        // events instead of running 60 frames a second, and still wakes up a few times a second by itself.
        var script = folder.Write("still.txt", "wait 0.5\nmeasure\nwait 3\nquit\n");
        var stats = Path.Combine(folder.Path, "stats.json");
        // There is no --exit-after here: the script's quit ends the run, after half a second to
        // settle and three seconds measured.
        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--data-dir", Data, "--show-text", "Still", "--script", script, "--stats", stats);

        Assert.True(code == 0, errors);
        using var json = JsonDocument.Parse(await File.ReadAllTextAsync(stats));
        var measured = json.RootElement.GetProperty("measured");
        // At least 6 frames in three seconds proves that the loop wakes without events; at most 60
        // is a third of the full rate.
        Assert.InRange(measured.GetProperty("frames").GetInt32(), 6, 60); // 180 at the frame rate
        // Ties the frame count to the script's three-second wait, so that a shorter measurement
        // cannot pass as a quiet one.
        Assert.InRange(measured.GetProperty("seconds").GetDouble(), 2.9, 4);
    }

    [SkippableFact]
    public async Task ReadOnlyDataFolder_ExitsTwoWithOneMessageAtStart()
    {
        Requires.Xvfb();
        // A folder that cannot be locked skips the test here, before the try, so there is nothing
        // to undo.
        Requires.That(MakeReadOnly(Data), "The data folder could not be made read-only (as root it is a tmpfs mount, which failed here).");

        try
        {
            var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", NoServer, "--data-dir", Data, "--exit-after", "2");
            Assert.True(code == 2, $"exit {code}: {errors}");
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Each line is cut at its first " (", which drops the detail in brackets. Comparing
            // the whole list with a single entry makes any second line of output a failure.
            Assert.Equal([$"The data folder {Data} cannot be written"], lines.Select(l => l.Split(" (")[0]));
            Assert.Contains("--data-dir DIR", lines[0]);
        }
        finally
        {
            // Has to happen before Dispose removes the temporary folder, which a mount or a locked
            // folder inside could prevent.
            UndoReadOnly(Data);
        }
    }

    [Fact]
    public async Task SettingsFileWithARelativeMasterAddress_ExitsTwoAsABadServerFlagDoes()
    {
        var settings = folder.Write("relative.json", "{ \"metaDataUrl\": \"catalogue/master.json\" }");
        // No display is given, so the complaint about the settings has to come before any need for
        // one.
        var (code, _, errors) = await AppProcess.RunAsync(null, "--settings", settings, "--data-dir", Data);
        Assert.True(code == 2, $"exit {code}: {errors}");
        Assert.Contains($"Settings file {settings}: \"metaDataUrl\" must be an absolute http or https address", errors);
    }

    [SkippableFact]
    public async Task Script_FailedExpectation_ExitsThreeNamingTheLine_AfterEarlierStepsRan()
    {
        Requires.Xvfb();
        var dump = Path.Combine(folder.Path, "dump.json");
        var script = folder.Write("steps.txt",
            $"""
            # the splash is up
            expect-text "Veltaro 360" 5
            dump {dump}
            click-at 270 480
            expect-text Nowhere to be seen 0.5
            quit
            """);
        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", NoServer, "--data-dir", Data, "--script", script);

        Assert.True(code == 3, $"exit {code}: {errors}");
        Assert.Contains("script line 5: expected the text \"Nowhere to be seen\"", errors);
        using var json = JsonDocument.Parse(await File.ReadAllTextAsync(dump));
        // The splash title, centred on the screen; the main list's header has a title of its own.
        var titles = json.RootElement.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("kind").GetString() == "label" && w.GetProperty("text").GetString() == "Veltaro 360")
            .Select(w => w.GetProperty("rect").GetProperty("y").GetDouble())
            .ToList();
        // The screen is 960 high with its middle at 480, and y is the top edge of the label. One
        // title in the range is enough, as others may be listed.
        Assert.Contains(titles, y => y is >= 300 and <= 500);
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("app_state").GetString()));
    }

    [SkippableFact]
    public async Task Script_Quit_ExitsZero()
    {
        Requires.Xvfb();
        // The absent text makes expect-no-text pass, so quit is reached with no failed step behind
        // it.
        var script = folder.Write("quit.txt", "wait 0.2\nexpect-no-text Nowhere\nquit\n");
        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", NoServer, "--data-dir", Data, "--script", script);
        Assert.True(code == 0, errors);
    }

    [SkippableFact]
    public async Task Text_NonAsciiLetters_DrawTheirOwnGlyphsNotTheFallback()
    {
        Requires.Xvfb();
        var accented = await ShowText("é ü ñ ø", "accented.png");
        // The same layout with a question mark for each letter, which is how the accented line
        // would look if its glyphs were missing.
        var fallback = await ShowText("? ? ? ?", "fallback.png");
        var plain = await ShowText("e u n o", "plain.png");

        int ink = Count(accented, 0, 0, accented.Width, accented.Height, c => c.R > 128);
        Assert.True(ink > 400, "the letters are drawn");
        // Measured against the ink so that it follows the font size: with 600 bright pixels, more
        // than 200 must differ.
        Assert.True(Difference(accented, fallback) > ink / 3, "the letters are not the '?' of a missing glyph");
        // Accents are small, so a low fixed number is enough to tell é from e.
        Assert.True(Difference(accented, plain) > 50, "the accents are drawn");
    }

    [Fact]
    public async Task BadSettingsFile_ExitsTwoWithAClearMessage()
    {
        // The address is valid, which leaves the key as the only mistake. It differs from the real
        // one just by a capital, so this also shows that keys are case-sensitive.
        var settings = folder.Write("settings.json", "{ \"metaDataUrl\": \"http://127.0.0.1:1/master.json\", \"pingurl\": \"x\" }");
        var (code, _, errors) = await AppProcess.RunAsync(null, "--settings", settings, "--data-dir", Data);
        Assert.True(code == 2, $"exit {code}: {errors}");
        Assert.Contains($"Settings file {settings}: unknown key \"pingurl\" (did you mean \"pingUrl\"?)", errors);
    }

    [Fact]
    public async Task NoDisplay_ExitsTwoExplainingTheVirtualDisplay()
    {
        // A null display makes AppProcess remove both DISPLAY and WAYLAND_DISPLAY, so the app
        // cannot open on the desktop of whoever runs the tests.
        var (code, _, errors) = await AppProcess.RunAsync(null, "--server", NoServer, "--data-dir", Data, "--exit-after", "1");
        Assert.True(code == 2, $"exit {code}: {errors}");
        Assert.Contains("xvfb-run -a ./run", errors);
    }

    [Fact]
    public async Task BadScriptLine_ExitsTwoBeforeOpeningTheWindow()
    {
        var script = folder.Write("bad.txt", "wait 1\nclick-at here\n");
        var (code, _, errors) = await AppProcess.RunAsync(null, "--script", script, "--data-dir", Data);
        Assert.True(code == 2, $"exit {code}: {errors}");
        // A missing display also exits with 2, so it is this message that proves the script was
        // read first.
        Assert.Contains("script line 2:", errors);
    }

    /// <summary>
    /// Only a path: the app is given it whether or not it exists, and MakeReadOnly creates it
    /// beforehand.
    /// </summary>
    private string Data => Path.Combine(folder.Path, "data");

    // Root is not stopped by permissions: as root the folder is a small read-only tmpfs mount.
    private static bool MakeReadOnly(string path)
    {
        // Both ways below need an existing folder, one to change its mode and the other as a mount
        // point.
        Directory.CreateDirectory(path);
        if (Environment.UserName != "root")
        {
            // Read and execute still let the app list and enter the folder, but not create files
            // in it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }

        return Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", path);
    }

    /// <summary>
    /// Branches on the same user name as MakeReadOnly; the two must stay in step, or a mount would
    /// be left behind.
    /// </summary>
    private static void UndoReadOnly(string path)
    {
        if (Environment.UserName == "root")
        {
            Run("umount", path);
        }
        else
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// True only for exit code 0. A program that cannot be started raises Win32Exception and counts
    /// as a plain failure, which lets the caller skip its test.
    /// </summary>
    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Each call is a full run of the app. The name must be different for each picture within a
    /// test, as they share one folder.
    /// </summary>
    private async Task<Picture> ShowText(string text, string name)
    {
        var shot = Path.Combine(folder.Path, name);
        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--show-text", text, "--data-dir", Data, "--exit-after", "0.5", "--screenshot", shot);
        Assert.True(code == 0, errors);
        return Load(shot);
    }

    /// <summary>Pixels bright in one picture and dark in the other.</summary>
    private static int Difference(Picture a, Picture b)
    {
        int n = 0;
        // Pixels take four bytes each, so this steps from pixel to pixel and looks at the first
        // byte only. It stops at the end of the shorter picture.
        for (int i = 0; i < Math.Min(a.Pixels.Length, b.Pixels.Length); i += 4)
        {
            // Counts a pixel only when the two values lie on different sides of 128: 200 against
            // 90 counts, 200 against 130 does not, so slight shading is ignored.
            if ((a.Pixels[i] > 128) != (b.Pixels[i] > 128))
            {
                n++;
            }
        }

        return n;
    }
}
