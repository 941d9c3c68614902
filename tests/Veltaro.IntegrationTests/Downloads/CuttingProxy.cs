using System.Net;
using System.Net.Sockets;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// A TCP relay on a free loopback port in front of a real server (nginx has no fault switches). It can
/// cut the next connection after a number of bytes of the server's answer (headers included), and it
/// can play a dead network: while down it drops every new connection at once and breaks the open ones.
/// </summary>
public sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly IPEndPoint upstream;
    private readonly CancellationTokenSource stopping = new();
    private readonly Queue<(long Bytes, bool ThenDown)> cuts = new();
    private readonly List<TcpClient> open = [];
    private readonly Task accepting;
    private bool down;
    private int connections;
    private int dropped;

    public CuttingProxy(int upstreamPort)
    {
        upstream = new IPEndPoint(IPAddress.Loopback, upstreamPort);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Connections relayed to the server so far (dropped ones not counted).</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Connections dropped at once so far, because the network was down.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>Rewrites an address of the server to go through the relay.</summary>
    public string Via(string url) => new UriBuilder(url) { Port = Port }.Uri.AbsoluteUri;

    /// <summary>
    /// The next connection is ended after <paramref name="bytes"/> bytes of the answer, all of them
    /// delivered; with <paramref name="thenGoDown"/> the network then stays down until <see cref="ComeBack"/>.
    /// </summary>
    public void CutNextAfter(long bytes, bool thenGoDown = false)
    {
        lock (cuts)
        {
            cuts.Enqueue((bytes, thenGoDown));
        }
    }

    /// <summary>Breaks every open connection and drops new ones until <see cref="ComeBack"/>.</summary>
    public void GoDown()
    {
        TcpClient[] current;
        lock (cuts)
        {
            down = true;
            current = [.. open];
        }

        foreach (TcpClient client in current)
        {
            client.Dispose();
        }
    }

    public void ComeBack()
    {
        lock (cuts)
        {
            down = false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        GoDown();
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
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client = await listener.AcceptTcpClientAsync(stopping.Token);
            (long Bytes, bool ThenDown)? cut;
            lock (cuts)
            {
                if (down)
                {
                    client.Client.Close(0);
                    client.Dispose();
                    dropped++;
                    continue;
                }

                cut = cuts.Count > 0 ? cuts.Dequeue() : null;
                open.Add(client);
                connections++;
            }

            _ = RelayAsync(client, cut);
        }
    }

    private async Task RelayAsync(TcpClient client, (long Bytes, bool ThenDown)? cut)
    {
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(upstream, stopping.Token);
            lock (cuts)
            {
                open.Add(server);
            }

            NetworkStream toClient = client.GetStream();
            NetworkStream toServer = server.GetStream();
            Task request = CopyAsync(toClient, toServer, null);
            Task answer = CopyAsync(toServer, toClient, cut?.Bytes);
            if (await Task.WhenAny(request, answer) == answer)
            {
                if (cut is { ThenDown: true })
                {
                    lock (cuts)
                    {
                        down = true;
                    }
                }

                // Answer ended or cut: the client reads everything sent, then the end of the stream.
                client.Client.Shutdown(SocketShutdown.Send);
                await Task.WhenAny(request, Task.Delay(TimeSpan.FromSeconds(5)));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
        finally
        {
            lock (cuts)
            {
                open.Remove(client);
                open.Remove(server);
            }

            client.Dispose();
        }
    }

    /// <summary>Copies until the end of the stream, the limit, or a broken connection on either side.</summary>
    private async Task CopyAsync(NetworkStream from, NetworkStream to, long? limit)
    {
        byte[] buffer = new byte[256 * 1024];
        long left = limit ?? long.MaxValue;
        try
        {
            while (left > 0)
            {
                int read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), stopping.Token);
                if (read == 0)
                {
                    return;
                }

                await to.WriteAsync(buffer.AsMemory(0, read), stopping.Token);
                left -= read;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }
}
