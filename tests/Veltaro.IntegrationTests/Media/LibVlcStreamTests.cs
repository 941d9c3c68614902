using System.Diagnostics;
using Veltaro.DemoServer;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Media;

[Collection(SerialCollection.Name)]
public sealed class LibVlcStreamTests(MediaClips clips, ITestOutputHelper output) : IClassFixture<MediaClips>
{
    [SkippableFact]
    public void Stream_ServerThatNeverAnswers_FailsAfterTheOpenTimeoutAndClosesAtOnce()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<System.Net.Sockets.Socket>();
        listener.BeginAcceptSocket(Accept, null);
        void Accept(IAsyncResult r)
        {
            try
            {
                var socket = listener.EndAcceptSocket(r);
                lock (held)
                {
                    held.Add(socket);
                }

                listener.BeginAcceptSocket(Accept, null);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or System.Net.Sockets.SocketException)
            {
                // The listener stopped at the end of the test.
            }
        }

        try
        {
            using var probe = new PlayerProbe(new Veltaro.Desktop.Media.LibVlcPlayerOptions { OpenTimeout = TimeSpan.FromSeconds(2) });
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var clock = Stopwatch.StartNew();
            probe.Player.Open(MediaLocation.AbsolutePathOrUrl, $"http://127.0.0.1:{port}/clip.mp4", autoPlay: true);

            Assert.True(probe.PumpUntil(MediaPlayerEvent.Error, 6), string.Join(", ", probe.Events));
            Assert.InRange(clock.Elapsed.TotalSeconds, 1.9, 4);
            Assert.Equal([MediaPlayerEvent.Error], probe.Events);
            clock.Restart();
            probe.Player.Close();
            Assert.True(clock.Elapsed.TotalSeconds < 2, $"closing took {clock.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            listener.Stop();
            lock (held)
            {
                held.ForEach(s => s.Dispose());
            }
        }
    }

    [SkippableFact]
    public async Task Stream_ServerThatStopsSendingAfterTheFirstPictures_FailsAfterTheOpenTimeoutAndClosesAtOnce()
    {
        Requires.That(clips.Missing is null, clips.Missing);

        // Every answer says the rest of the clip comes, sends its first half second (the index, written first,
        // and the first pictures), then neither sends more nor closes: libvlc begins to play, shows a picture
        // and waits for good, its time standing at 0.
        var clip = Path.Combine(clips.Folder, "hung.mp4");
        await MediaClips.MakeClipAsync(clip, 6, 1280, 640);
        byte[] bytes = await File.ReadAllBytesAsync(clip);
        int pictures = System.Text.Encoding.Latin1.GetString(bytes).IndexOf("mdat", StringComparison.Ordinal);
        Assert.True(pictures > 0, "the clip has its index before its pictures");
        int sent = pictures + ((bytes.Length - pictures) / 12);

        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<System.Net.Sockets.Socket>();
        var serving = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await listener.AcceptSocketAsync();
                    lock (held)
                    {
                        held.Add(socket);
                    }

                    var request = new byte[8192];
                    int read = await socket.ReceiveAsync(request);
                    var range = System.Text.RegularExpressions.Regex.Match(System.Text.Encoding.Latin1.GetString(request, 0, read), @"Range: bytes=(\d+)-");
                    int from = range.Success ? int.Parse(range.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
                    string status = range.Success ? "206 Partial Content" : "200 OK";
                    string head = $"HTTP/1.1 {status}\r\nContent-Type: video/mp4\r\nAccept-Ranges: bytes\r\nContent-Length: {bytes.Length - from}\r\n"
                        + (range.Success ? $"Content-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}\r\n" : "") + "\r\n";
                    await socket.SendAsync(System.Text.Encoding.Latin1.GetBytes(head));
                    if (from < sent)
                    {
                        await socket.SendAsync(bytes.AsMemory(from, sent - from));
                    }
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or System.Net.Sockets.SocketException)
            {
                // The listener stopped at the end of the test.
            }
        });

        try
        {
            using var probe = new PlayerProbe(new Veltaro.Desktop.Media.LibVlcPlayerOptions { OpenTimeout = TimeSpan.FromSeconds(3) });
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var clock = Stopwatch.StartNew();
            probe.Player.Open(MediaLocation.AbsolutePathOrUrl, $"http://127.0.0.1:{port}/clip.mp4", autoPlay: true);

            Assert.True(probe.PumpUntil(MediaPlayerEvent.Error, 8), string.Join(", ", probe.Events));
            output.WriteLine($"after {clock.Elapsed.TotalSeconds:F1} s at {probe.Player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
            Assert.InRange(clock.Elapsed.TotalSeconds, 2.9, 6);
            Assert.Contains(MediaPlayerEvent.Started, probe.Events);
            Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);
            clock.Restart();
            probe.Player.Close();
            Assert.True(clock.Elapsed.TotalSeconds < 2, $"closing took {clock.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            listener.Stop();
            lock (held)
            {
                held.ForEach(s => s.Dispose());
            }

            await serving;
        }
    }

    [SkippableFact]
    public async Task Stream_ServerStoppedMidPlay_ReportsStalledOrErrorNeverFinished()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        var root = Directory.CreateDirectory(Path.Combine(clips.Folder, "served")).FullName;

        // Noise keeps the bitrate high (about 6 MB a second), so libvlc's read-ahead covers only a few
        // seconds and the early end comes soon after the server is gone.
        var clip = Path.Combine(root, "noisy.mp4");
        await MediaClips.MakeClipAsync(clip, 12, 640, 320, ",noise=alls=60:allf=t", crf: 8);
        var host = await DemoServerHost.StartAsync(root, 0);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        try
        {
            player.Open(MediaLocation.AbsolutePathOrUrl, host.UrlFor("noisy.mp4"), autoPlay: true);
            Assert.True(probe.PumpUntil(MediaPlayerEvent.FirstFrameReady), string.Join(", ", probe.Events));
        }
        finally
        {
            await host.DisposeAsync();
        }

        var clock = Stopwatch.StartNew();
        Assert.True(
            probe.PumpUntil(() => probe.Events.Any(e => e is MediaPlayerEvent.Stalled or MediaPlayerEvent.Error or MediaPlayerEvent.FinishedPlaying), 20),
            string.Join(", ", probe.Events));
        probe.PumpFor(0.5);

        output.WriteLine($"after {clock.Elapsed.TotalSeconds:F1} s at {player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
        Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);
        Assert.InRange(player.CurrentTimeMs, 0, 10_500); // a busy machine may fail the stream before the clock moves
    }

    [SkippableFact]
    public async Task Stream_FileCutShortOnItsServer_StallsAtItsEndThenFailsAfterTheOpenTimeout()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        var root = Directory.CreateDirectory(Path.Combine(clips.Folder, "cut")).FullName;

        // The server sends the whole of a file that stops a third of the way through its pictures: the
        // stream plays what there is and ends early with a good line, so no reopening makes it play on.
        var whole = Path.Combine(clips.Folder, "whole.mp4");
        await MediaClips.MakeClipAsync(whole, 6, 1280, 640);
        byte[] bytes = await File.ReadAllBytesAsync(whole);
        await File.WriteAllBytesAsync(Path.Combine(root, "cut.mp4"), bytes[..(bytes.Length / 3)]);
        var host = await DemoServerHost.StartAsync(root, 0);
        try
        {
            using var probe = new PlayerProbe(new Veltaro.Desktop.Media.LibVlcPlayerOptions { OpenTimeout = TimeSpan.FromSeconds(2) });
            probe.Player.Open(MediaLocation.AbsolutePathOrUrl, host.UrlFor("cut.mp4"), autoPlay: true);
            Assert.True(probe.PumpUntil(MediaPlayerEvent.Stalled, 10), string.Join(", ", probe.Events));
            var clock = Stopwatch.StartNew();

            Assert.True(probe.PumpUntil(MediaPlayerEvent.Error, 6), string.Join(", ", probe.Events));
            output.WriteLine($"failed {clock.Elapsed.TotalSeconds:F1} s after the stall at {probe.Player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
            Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 4);
            Assert.Contains(MediaPlayerEvent.FirstFrameReady, probe.Events);
            Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);
            Assert.InRange(probe.Player.CurrentTimeMs, 1, 4000);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    // The loading sequence rewinds to the start once the first picture is in; a lost stream is opened again
    // and sought back where it stopped as soon as it begins.
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(5000)]
    public async Task Stream_OnALineALittleFasterThanItsBitRate_PlaysASecondWithinSecondsOfASeekAndPlaysThrough(int seekMs)
    {
        Requires.That(clips.Missing is null, clips.Missing);
        Requires.Nginx();
        var root = Directory.CreateDirectory(Path.Combine(clips.Folder, "line")).FullName;

        // A video-only clip of about 8 Mbit/s (noise keeps it from shrinking), index first, on a line 1.3 times
        // its rate. Read ahead in one piece of fifteen seconds before its first second counts as buffered, the
        // stream has all ten seconds of it in hand before its time moves, and again after the seek.
        var clip = Path.Combine(root, "line.mp4");
        if (!File.Exists(clip))
        {
            await MediaClips.MakeClipAsync(clip, 10, 960, 480, ",noise=alls=20:allf=t", crf: 30, sound: false);
        }

        long rate = new FileInfo(clip).Length / 10 * 13 / 10;
        await using var nginx = (await Downloads.NginxServer.StartAsync(root, rate))!;
        using var probe = new PlayerProbe();
        var player = probe.Player;
        player.PlayerEvent += (_, kind, _) =>
        {
            if ((kind == MediaPlayerEvent.Started && seekMs > 0) || (kind == MediaPlayerEvent.FirstFrameReady && seekMs == 0))
            {
                player.Seek(seekMs);
            }
        };
        var clock = Stopwatch.StartNew();
        player.Open(MediaLocation.AbsolutePathOrUrl, nginx.UrlFor("limited/line.mp4"), autoPlay: true);

        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs >= seekMs + 1000, 6), $"at {player.CurrentTimeMs} ms after {clock.Elapsed.TotalSeconds:F1} s: {string.Join(", ", probe.Events)}");
        double moved = clock.Elapsed.TotalSeconds;

        Assert.True(probe.PumpUntil(MediaPlayerEvent.FinishedPlaying, 20), $"at {player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
        output.WriteLine($"{rate / 1e6:F2} MB/s: a second past {seekMs} ms after {moved:F1} s, finished after {clock.Elapsed.TotalSeconds:F1} s: {string.Join(", ", probe.Events)}");
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
        Assert.Contains(MediaPlayerEvent.FirstFrameReady, probe.Events);
    }
}
