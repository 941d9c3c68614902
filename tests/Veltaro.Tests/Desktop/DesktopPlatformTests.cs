/*
 * Exercises the desktop versions of the platform services: opening links, coding images, Wi-Fi,
 * the VR runtime, the log and the frame-time percentiles. The tests are independent and share no
 * state. Outside effects are replaced or contained: a delegate takes the place of the process
 * launcher, variables stand for the frame counter and the gamepad, and each log test writes to a
 * temporary folder that it deletes even when an assertion fails.
 */
using System.Diagnostics;
using Veltaro.Desktop.Hosting;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Desktop;

public class DesktopPlatformTests
{
    [Theory]
    [InlineData("https://example.test/a b?q=1&r=2;rm -rf /", true)] // odd characters stay inside one argument
    [InlineData("http://127.0.0.1:8360/x", true)]
    [InlineData("file:///etc/passwd", false)] // local file
    [InlineData("javascript:alert(1)", false)] // other scheme
    [InlineData("--help", false)] // would read as a flag
    [InlineData("www.example.test", false)] // not absolute
    public void OpenUrl_StartsTheBrowserOnlyForWebAddresses_WithOneArgument(string url, bool opened)
    {
        var log = new FakeLogHub();
        var started = new List<ProcessStartInfo>();
        // The replaced launcher records the start request and reports success, so the test sees
        // exactly what would be run without opening a browser.
        var app = new DesktopAppServices("1.0.0", "/tmp", false, log) { Launcher = s => { started.Add(s); return true; } };
        app.OpenUrl(url);
        if (opened)
        {
            var start = Assert.Single(started);
            Assert.Equal("xdg-open", start.FileName);
            Assert.False(start.UseShellExecute);
            // The address must be a single entry of the argument list with no shell in between;
            // otherwise the space, the ampersand and the semicolon in the first case could split
            // it or start another command.
            Assert.Single(start.ArgumentList);
            Assert.StartsWith("http", start.ArgumentList[0]);
        }
        else
        {
            // A refused address is not passed to the launcher at all, and leaves one warning in
            // the log.
            Assert.Empty(started);
            Assert.Single(log.TextsOf(LogKind.Warning));
        }
    }

    [Fact]
    public void ImageCodec_PngAndJpeg_RoundTripByContent()
    {
        var codec = new StbImageCodec();
        var picture = new Picture(4, 2);
        // The loop goes pixel by pixel, four bytes each, so red runs 0, 32, 64 up to 224 over the
        // eight pixels. The first pixel is fully transparent yet has green 200 and blue 30, which
        // shows that PNG coding keeps the colour under a zero alpha.
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            picture.Pixels[i] = (byte)(i * 8);
            picture.Pixels[i + 1] = 200;
            picture.Pixels[i + 2] = 30;
            picture.Pixels[i + 3] = (byte)(i == 0 ? 0 : 255);
        }

        var png = codec.Decode(codec.EncodePng(picture));
        Assert.NotNull(png);
        Assert.Equal(picture.Pixels, png.Pixels);

        // JPEG loses detail, so a flat colour is used and red only has to come back near 200. The
        // format stores no alpha, and the decoder has to fill in 255.
        var jpeg = codec.Decode(codec.EncodeJpeg(Picture.Solid(16, 8, new Color(200, 40, 40)), 95));
        Assert.NotNull(jpeg);
        Assert.Equal((16, 8), (jpeg.Width, jpeg.Height));
        Assert.InRange(jpeg.Pixels[0], 180, 220);
        Assert.Equal(255, jpeg.Pixels[3]);
    }

    /// <summary>
    /// Unusable data must give null, not an exception, a half-filled picture or a call that hangs.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })] // empty
    [InlineData(new byte[] { 0x42, 0x4D, 1, 2, 3, 4 })] // a BMP signature: not a format the app takes
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })] // PNG cut after the signature
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 })] // JPEG cut inside a header segment (the stb reader would never return)
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF })] // JPEG start only
    public void ImageCodec_NotAPicture_GivesNull(byte[] data) => Assert.Null(new StbImageCodec().Decode(data));

    [Fact]
    public void ImageCodec_JpegCutInsideTheScan_StillDecodes()
    {
        var codec = new StbImageCodec();
        var noisy = new Picture(128, 128);
        // Random pixels compress badly, so nearly all of the file is scan data and a cut at three
        // quarters falls well behind the headers. The fixed seed gives the same bytes in each run.
        new Random(7).NextBytes(noisy.Pixels);
        var jpeg = codec.EncodeJpeg(noisy, 90);
        var cut = codec.Decode(jpeg.AsSpan(0, jpeg.Length * 3 / 4));
        Assert.NotNull(cut);
        // The size comes from the header, so a picture cut in its scan keeps its full width; a
        // file cut inside the header gives null instead.
        Assert.Equal(128, cut.Width);
    }

    [Fact]
    public void ImageCodec_HeaderClaimsAHugePicture_RefusedBeforeDecoding()
    {
        var png = new StbImageCodec().EncodePng(new Picture(1, 1));

        // The width field of the header chunk (bytes 16-19); the chunk's checksum is not what is tested here.
        png[16] = 0x00;
        // PNG stores numbers with the high byte first, so 00 01 00 00 claims a width of 65536 for
        // a file that holds one pixel.
        png[17] = 0x01;
        png[18] = 0x00;
        png[19] = 0x00;
        Assert.Null(new StbImageCodec().Decode(png));
    }

    [Fact]
    public void Wifi_RefusesAndLogs()
    {
        var log = new FakeLogHub();
        var wifi = new DesktopWifi(log);
        Assert.False(wifi.SetEnabled(false));
        // The refusal must also show in the state: a caller that reads IsEnabled afterwards still
        // sees Wi-Fi on.
        Assert.True(wifi.IsEnabled);
        Assert.Single(log.Messages);
    }

    [Fact]
    public void VrRuntime_LoadsKnownDevicesAfterAFewFrames()
    {
        // The runtime reads both variables through the lambdas, so assigning to them below is what
        // moves time on and connects the gamepad.
        long frame = 0;
        bool gamepad = false;
        var vr = new Veltaro.Desktop.Vr.VrRuntime(() => frame, launchedFromVrHome: true, () => gamepad) { LoadFrames = 2 };
        // Requested at frame 0 with two load frames, the device is still loading at frame 1 and
        // ready at frame 2. The name is then reported in lower case, whatever the case of the
        // request.
        var wait = vr.LoadDevice("Cardboard");
        frame = 1;
        Assert.True(wait.KeepWaiting);
        Assert.Equal("", vr.LoadedDeviceName);
        frame = 2;
        Assert.False(wait.KeepWaiting);
        Assert.Equal("cardboard", vr.LoadedDeviceName);
        vr.StereoEnabled = true;
        Assert.True(vr.DrawsStereo);

        // Requested at frame 2, this load is complete at frame 4 although nobody looks at its wait
        // object. Stereo, switched on above, goes off with the device, while the launch flag stays
        // as it was given.
        vr.LoadDevice("");
        frame = 4;
        Assert.Equal("", vr.LoadedDeviceName);
        Assert.False(vr.StereoEnabled);
        Assert.True(vr.LaunchedFromVrHome);

        // A gamepad stands for the hand-held controller, read whenever asked.
        Assert.False(vr.ControllerConnected);
        gamepad = true;
        Assert.True(vr.ControllerConnected);
    }

    [Fact]
    public void LogHub_WritesTheFileAndNotifies()
    {
        var folder = Directory.CreateTempSubdirectory("veltaro-log-").FullName;
        try
        {
            var console = new StringWriter();
            var heard = new List<(string, LogKind)>();
            // The log has to be disposed before the file is read below, so that all its text has
            // been written out.
            using (var log = new DesktopLogHub(folder, console))
            {
                log.MessageLogged += (m, _, k) => heard.Add((m, k));
                log.SetStackTraceEnabled(LogKind.Error, false);
                log.Log(LogKind.Error, "Über failure");
                log.LogException(new InvalidOperationException("bad"));
            }

            var text = File.ReadAllText(Path.Combine(folder, DesktopLogHub.FileName));
            Assert.Contains("Über failure", text);
            Assert.Contains("InvalidOperationException: bad", text);
            Assert.Equal([("Über failure", LogKind.Error), ("InvalidOperationException: bad", LogKind.Exception)], heard);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void LogHub_MessageOfMegabytes_IsCutForTheFileTheConsoleAndTheListeners()
    {
        var folder = Directory.CreateTempSubdirectory("veltaro-log-").FullName;
        try
        {
            var console = new StringWriter();
            var heard = new List<string>();
            string name = new('n', 20 * 1024 * 1024);
            using (var log = new DesktopLogHub(folder, console))
            {
                // Message and trace are joined so that one length check covers both as the
                // listener gets them.
                log.MessageLogged += (m, t, _) => heard.Add(m + t);
                log.Log(LogKind.Warning, "Entry " + name + " has no address", stackTrace: name);
            }

            // The text around the name is 21 characters, 6 before it and 15 after. The first
            // MaxMessageLength characters are kept, 6 of them "Entry ", and the note counts the
            // rest: name length plus 21 minus the limit.
            string expected = "Entry " + name[..(DesktopLogHub.MaxMessageLength - 6)] + $"… ({name.Length + 21 - DesktopLogHub.MaxMessageLength} more characters)";
            string file = File.ReadAllText(Path.Combine(folder, DesktopLogHub.FileName));
            Assert.InRange(file.Length, 1, DesktopLogHub.MaxMessageLength + DesktopLogHub.MaxTraceLength + 200);
            Assert.Contains(expected, file, StringComparison.Ordinal);
            // This bound has no room for the trace, unlike those for the file and the listener, so
            // the console must get the message without it.
            Assert.InRange(console.ToString().Length, 1, DesktopLogHub.MaxMessageLength + 100);
            Assert.StartsWith(expected, Assert.Single(heard), StringComparison.Ordinal);
            Assert.InRange(heard[0].Length, 1, DesktopLogHub.MaxMessageLength + DesktopLogHub.MaxTraceLength + 100);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rank is the percentage of the sample count, rounded up. For four samples p50 gives rank
    /// 2 and so the value 2, not 2.5, and p99 gives 3.96, rounded up to rank 4, the largest. The
    /// first case is unsorted, so callers need not sort.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0, 1, 3, 2, 4 }, 50, 3)] // odd count: the middle
    [InlineData(new[] { 1.0, 2, 3, 4 }, 50, 2)] // nearest rank, not interpolated
    [InlineData(new[] { 1.0, 2, 3, 100 }, 99, 100)] // the slowest frame shows at p99
    [InlineData(new[] { 7.0 }, 99, 7)] // one sample
    public void FrameStats_Percentile_IsTheNearestRank(double[] samples, double percent, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(samples, percent));
}
