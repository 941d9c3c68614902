/*
 * Accepts connections in a background loop and hands each to its own ServeAsync, which reads one
 * request head, records it, lets the test's callback write the raw answer and then closes.
 * Connections are served side by side, so a callback that holds back its body does not block the
 * next one. DisposeAsync ends the accept loop and waits for it, but not for answers still being
 * written.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// A bare HTTP/1.1 server on a free loopback port whose answers the test writes byte by byte: for
/// answers no real server gives on demand (any path at all, no Content-Length, a body held back).
/// One request per connection; the connection closes after the answer.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ScriptedRequest, Stream, Task> answer;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<ScriptedRequest> requests = new();
    private readonly Task accepting;

    public ScriptedServer(Func<ScriptedRequest, Stream, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        // Comes last: the loop runs at once up to its first accept, which throws unless the
        // listener has started.
        accepting = AcceptAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose; the real number is known only once the listener has started.
    /// </summary>
    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// A copy in the order the requests were recorded; later ones do not show up in a list already
    /// taken.
    /// </summary>
    public IReadOnlyList<ScriptedRequest> Requests => [.. requests];

    /// <summary>Writes a whole answer; <paramref name="headers"/> are "Name: value" lines.</summary>
    public static async Task WriteAsync(Stream stream, int status, byte[] body, params string[] headers)
    {
        // Adds no Content-Length: unless the caller passes one, the client finds the end of the
        // body by the connection closing.
        var head = new StringBuilder($"HTTP/1.1 {status} X\r\nConnection: close\r\n");
        foreach (string header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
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
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client = await listener.AcceptTcpClientAsync(stopping.Token);
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                ScriptedRequest? request = await ReadRequestAsync(stream);
                if (request is null)
                {
                    return;
                }

                // Recorded before the answer, so a test can see the request while its answer is
                // still held back.
                requests.Enqueue(request);
                await answer(request, stream);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    /// <summary>
    /// Reads byte by byte so that nothing past the blank line is taken; a request body stays in the
    /// stream for the callback. Null means the client closed before the head was complete.
    /// </summary>
    private static async Task<ScriptedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
            {
                break;
            }
        }

        string[] lines = Encoding.Latin1.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            // Splits at the first colon only: "X: a:b" gives "X" and "a:b". A line without a name
            // is skipped, and a repeated name keeps its last value.
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        return new ScriptedRequest(start[0], start.Length > 1 ? start[1] : "", headers);
    }
}

/// <summary>One request as <see cref="ScriptedServer"/> read it: the target exactly as sent.</summary>
public sealed record ScriptedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers);
