using System.Net.Sockets;
using System.Text;

namespace Veltaro.IntegrationTests.Support;

/// <summary>
/// Sends a request line exactly as written. HttpClient tidies request targets (it removes dot segments
/// and re-encodes), so path-traversal attempts have to go over a plain socket.
/// </summary>
public static class RawHttp
{
    public sealed record Answer(int StatusCode, string Text);

    public static async Task<Answer> GetAsync(int port, string rawTarget, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port, cts.Token);
        await using var stream = client.GetStream();
        var request = $"GET {rawTarget} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request), cts.Token);

        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory, cts.Token);
        var text = Encoding.Latin1.GetString(memory.ToArray());
        var statusLine = text.Split("\r\n", 2)[0];
        var parts = statusLine.Split(' ');
        var status = parts.Length > 1 && int.TryParse(parts[1], out var s) ? s : 0;
        return new Answer(status, text);
    }
}
