using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// A TCP relay on a free loopback port in front of a server, which passes the server's answers on at an
/// even rate: pieces of 16 KiB, each sent once the connection's time allows it. nginx's own limit_rate
/// sends a second's worth at once and then waits, so a kill at a time offset would land on only a few
/// file lengths; here the working file grows steadily.
/// </summary>
public sealed class ThrottlingRelay : IAsyncDisposable
{
    private const int Piece = 16 * 1024;

    private readonly TcpListener listener;
    private readonly IPEndPoint upstream;
    private readonly int bytesPerSecond;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;

    public ThrottlingRelay(int upstreamPort, int bytesPerSecond)
    {
        upstream = new IPEndPoint(IPAddress.Loopback, upstreamPort);
        this.bytesPerSecond = bytesPerSecond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        try
        {
            await accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        CancellationToken token = stopping.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client = await listener.AcceptTcpClientAsync(token);
            _ = RelayAsync(client, token);
        }
    }

    private async Task RelayAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(upstream, token);
                NetworkStream fromClient = client.GetStream(), toServer = server.GetStream();
                using var done = CancellationTokenSource.CreateLinkedTokenSource(token);
                Task up = fromClient.CopyToAsync(toServer, done.Token);
                Task down = ThrottledCopyAsync(toServer, fromClient, done.Token);
                await Task.WhenAny(up, down);
                await done.CancelAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // Either side went away: the other is closed with it.
            }
        }
    }

    private async Task ThrottledCopyAsync(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[Piece];
        var clock = Stopwatch.StartNew();

        // When the next piece may go; a pause of the connection (kept alive between requests) earns nothing.
        TimeSpan next = TimeSpan.Zero;
        while (true)
        {
            int read = await from.ReadAsync(buffer, token);
            if (read == 0)
            {
                return;
            }

            await to.WriteAsync(buffer.AsMemory(0, read), token);
            next = (next > clock.Elapsed ? next : clock.Elapsed) + TimeSpan.FromSeconds((double)read / bytesPerSecond);
            if (next > clock.Elapsed)
            {
                await Task.Delay(next - clock.Elapsed, token);
            }
        }
    }
}
