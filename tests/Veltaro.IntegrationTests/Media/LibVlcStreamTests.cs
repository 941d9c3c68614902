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
}
