/*
 * Checks DesktopHttp against servers that run inside the test process on the loopback address,
 * from plain answers to broken ones. xUnit builds a new instance for each test, so InitializeAsync
 * gives every test a served folder and client of its own, and DisposeAsync takes both down. Tests
 * on files and simple faults go through that folder and Url; those that need exact control of
 * headers, timing or body size run a ScriptedServer or a bare TcpListener instead. A request
 * returns an operation object at once, and Done polls it until IsDone before a test reads its
 * status, error and content.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Downloads;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Desktop;

public sealed class DesktopHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both sides: the client decodes pictures with it and the tests encode the PNGs they
    /// serve.
    /// </summary>
    private readonly StbImageCodec codec = new();
    private ServedFolder served = null!;
    private DesktopHttp http = null!;

    public async Task InitializeAsync()
    {
        served = await ServedFolder.StartAsync();
        http = new DesktopHttp(codec, "Veltaro-test");
    }

    /// <summary>
    /// Reverse order of InitializeAsync: the client goes before the server it talks to.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await served.DisposeAsync();
    }

    [Fact]
    public async Task GetText_Utf8WithByteOrderMark_GivesTheTextWithoutIt()
    {
        // The preamble is the three bytes EF BB BF. A plain UTF-8 decode would leave them as an
        // invisible first character, and the comparison below would fail on it.
        served.Write("m.json", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{\"Name\": \"Zürich\"}")]);
        var op = await Done(http.GetText(Url("m.json")));
        Assert.Equal((200, null), (op.StatusCode, op.Error));
        Assert.Equal("{\"Name\": \"Zürich\"}", op.Text);
    }

    [Fact]
    public async Task GetText_NotFound_IsAnErrorWithTheBodyKept()
    {
        var op = await Done(http.GetText(Url("missing.json")));
        Assert.Equal(404, op.StatusCode);
        Assert.Equal("HTTP 404", op.Error);
        // Only null is ruled out, so an empty 404 body would pass as well.
        Assert.NotNull(op.Bytes);
    }

    [Fact]
    public async Task GetPicture_DecodesByContent_AndRefusesAnythingElse()
    {
        // The names contradict the contents on purpose: a real PNG called .dat and HTML called
        // .png. Choosing by extension would get both wrong.
        served.Write("thumb.dat", codec.EncodePng(Picture.Solid(3, 2, new Color(1, 2, 3))));
        served.Write("thumb.png", Encoding.UTF8.GetBytes("<html>not a picture</html>"));
        var picture = await Done(http.GetPicture(Url("thumb.dat")));
        var text = await Done(http.GetPicture(Url("thumb.png")));
        Assert.Equal((3, 2), (picture.Picture!.Width, picture.Picture.Height));
        Assert.Null(picture.Error);
        // The HTTP exchange itself succeeded, so the status stays 200 and only Error tells that
        // the content is no picture.
        Assert.Equal(200, text.StatusCode);
        Assert.Null(text.Picture);
        Assert.NotNull(text.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")] // a local file
    [InlineData("ftp://127.0.0.1/x")] // another scheme
    [InlineData("/master.json")] // relative
    public void AnyRequest_NonWebAddress_IsDoneAtOnceWithAnError(string url)
    {
        // Not awaited through Done: the refusal has to be there when the call returns. Status 0
        // means that no HTTP answer was received.
        var op = http.GetBytes(url);
        Assert.True(op.IsDone);
        Assert.Equal(0, op.StatusCode);
        Assert.Equal("Unsupported address", op.Error);
    }

    [Fact]
    public async Task GetText_ServerNeverAnswers_TimesOut()
    {
        served.Write("slow.txt", Encoding.UTF8.GetBytes("late"));
        // The file exists, so the timeout can only come from the held answer and not from a 404.
        served.Host.Faults.SetNeverAnswer("/slow.txt");
        var op = await Done(http.GetText(Url("slow.txt"), timeoutSeconds: 0.3));
        Assert.Equal((0, "Request timeout"), (op.StatusCode, op.Error));
    }

    [Fact]
    public async Task Cancel_WhileRunning_EndsAtOnceAndDropsTheLateAnswer()
    {
        served.Write("held.txt", Encoding.UTF8.GetBytes("late"));
        served.Host.Faults.SetDelay(TimeSpan.FromMilliseconds(300), "/held.txt");
        var op = http.GetText(Url("held.txt"));
        // Cancelling before the server has seen the request would test an unsent request, not a
        // running one.
        await Poll.UntilAsync(() => served.Host.Requests.Any(r => r.Path == "/held.txt"), TimeSpan.FromSeconds(10), "the server to hold the request");
        op.Cancel();
        // Read straight after Cancel with no polling, so Cancel itself must finish the operation.
        Assert.True(op.IsDone);

        // A second request for the file, held as long and sent later, has had its answer: the first one's would have come by now.
        var later = await Done(http.GetText(Url("held.txt")));
        Assert.Equal("late", later.Text);
        Assert.Equal(("Request aborted", null), (op.Error, op.Text));
    }

    [Fact]
    public async Task GetText_NothingListening_IsNoConnection()
    {
        // Only the start of the message is compared below, which leaves room for detail after it.
        var op = await Done(http.GetText("http://127.0.0.1:1/master.json", timeoutSeconds: 5));
        Assert.Equal(0, op.StatusCode);
        Assert.StartsWith("Cannot connect to destination host", op.Error);
    }

    [Theory]
    [InlineData(false)] // a body that never ends, with no length announced
    [InlineData(true)] // a Content-Length above the limit: refused before the body is read
    public async Task GetText_BodyPastTheLimit_IsStoppedThereAndAnsweredAsTooLarge(bool announced)
    {
        // Written by the server's handler and read by the test while that handler may still run,
        // hence Interlocked.
        long sent = 0;
        byte[] block = new byte[64 * 1024];
        Array.Fill(block, (byte)' ');
        await using var server = new ScriptedServer(async (_, stream) =>
        {
            string length = announced ? $"Content-Length: {DesktopHttp.MaxBodyBytes + 1L}" : "X-Length: none";
            // The empty body makes this call send the head alone; the blocks below are the body.
            await ScriptedServer.WriteAsync(stream, 200, [], "Content-Type: application/json", length);
            // Four times the limit is an end for the server too, so a client that went on reading
            // would fail the test instead of running for ever.
            while (sent < 4L * DesktopHttp.MaxBodyBytes)
            {
                await stream.WriteAsync(block);
                Interlocked.Add(ref sent, block.Length);
            }
        });

        var op = await Done(http.GetText(server.BaseAddress + "/master.json", timeoutSeconds: 60), seconds: 60);

        // The status line had arrived before the body was refused, so 200 is kept beside the
        // error.
        Assert.Equal(200, op.StatusCode);
        Assert.Equal($"The answer is larger than the {DesktopHttp.MaxBodyBytes} bytes kept for one answer", op.Error);
        Assert.Null(op.Text);

        // What the server got out before the client stopped reading: the limit and the socket buffers at most.
        long most = (announced ? 0 : DesktopHttp.MaxBodyBytes) + (16L << 20);
        // The 16L << 20 allows 16,777,216 bytes for buffers. With an announced length that is the
        // whole allowance, since no body needs to be read; without one the limit is added to it.
        Assert.True(Interlocked.Read(ref sent) < most, $"{Interlocked.Read(ref sent)} bytes went out");
    }

    [Fact]
    public async Task GetText_BodyOfExactlyTheLimit_IsKeptWhole()
    {
        // One byte for each space plus two for the braces makes exactly MaxBodyBytes. The braces
        // come last so that a cut at the end would show.
        served.Write("big.json", Encoding.UTF8.GetBytes(new string(' ', DesktopHttp.MaxBodyBytes - 2) + "{}"));
        var op = await Done(http.GetText(Url("big.json")), seconds: 60);
        Assert.Equal((200, null), (op.StatusCode, op.Error));
        Assert.Equal(DesktopHttp.MaxBodyBytes, op.Bytes!.Length);
        Assert.EndsWith("{}", op.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/loop", 302, "more than 10 redirects in a row (HTTP 302)")] // every answer sends it round again
    [InlineData("file:///etc/passwd", 0, "to an address that is not http or https")] // this one used to hang for good
    public async Task GetText_RedirectNotFollowed_IsAnErrorThatSaysSo_NotAnEmptyText(string location, int status, string detail)
    {
        await using var server = new ScriptedServer((_, stream) =>
            ScriptedServer.WriteAsync(stream, 302, Encoding.UTF8.GetBytes("<html>moved</html>"), "Location: " + location, "Content-Length: 18"));

        var op = await Done(http.GetText(server.BaseAddress + "/master.json", timeoutSeconds: 5));

        // The loop reports the 302 it gave up on, while the refused address reports 0.
        Assert.Equal((status, "Redirect not followed: " + detail), (op.StatusCode, op.Error));
        // The first request is not a redirect, so a limit of 10 makes 11 requests. The file
        // address gets no second request.
        Assert.Equal(location == "/loop" ? DesktopHttp.MaxRedirects + 1 : 1, server.Requests.Count);
    }

    [Fact]
    public async Task GetText_ServerAcceptsAndNeverAnswers_EndsAtItsTimeOut()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint once the
        // listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the accepted connections referenced and open; a closed one would end the request
        // with another error than the timeout.
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            while (true)
            {
                held.Add(await listener.AcceptTcpClientAsync());
            }
        });
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var op = await Done(http.GetText($"http://127.0.0.1:{port}/master.json", timeoutSeconds: 1));

        Assert.Equal((0, "Request timeout"), (op.StatusCode, op.Error));
        // The lower bound shows that the limit was really waited for, with a little slack for the
        // timer.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
        listener.Stop();
        held.ForEach(c => c.Dispose());
        // Stopping the listener makes the pending accept throw, which ends the endless loop; that
        // exception is expected and is not awaited.
        _ = accepting;
    }

    [Theory]
    [InlineData(false)] // part of the photo, then the connection held with nothing more: fails once the body is quiet for the limit
    [InlineData(true)] // the whole photo a few bytes at a time, each gap below the limit, in all far longer than it: kept whole
    public async Task GetPicture_BodyThatStopsComing_TimesOutAfterTheIdleLimit_ButASlowOneIsKept(bool trickles)
    {
        byte[] png = codec.EncodePng(Picture.Solid(40, 20, new Color(9, 8, 7)));
        using var release = new CancellationTokenSource();
        await using var server = new ScriptedServer(async (_, stream) =>
        {
            // The full length is announced in both cases, so half the bytes cannot pass for a
            // finished body.
            await ScriptedServer.WriteAsync(stream, 200, [], "Content-Type: image/png", $"Content-Length: {png.Length}");
            if (!trickles)
            {
                await stream.WriteAsync(png.AsMemory(0, png.Length / 2));
                await stream.FlushAsync();
                // Cancelling release ends this wait with an exception, so the loop below runs only
                // for the trickling case.
                await Task.Delay(Timeout.Infinite, release.Token);
            }

            // Integer division gives six pieces, or seven with a remainder: 100 bytes go out as
            // six of 16 and one of 4. The 250 ms gaps stay well under the 600 ms limit.
            for (int at = 0; at < png.Length; at += png.Length / 6)
            {
                await stream.WriteAsync(png.AsMemory(at, Math.Min(png.Length / 6, png.Length - at)));
                await stream.FlushAsync();
                await Task.Delay(250);
            }
        });
        // A client of its own, because the shortened idle limit should hold for this test only.
        using var quick = new DesktopHttp(codec, "Veltaro-test") { BodyIdleLimit = TimeSpan.FromSeconds(0.6) };
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var op = await Done(quick.GetPicture(server.BaseAddress + "/photo.png"));
        release.Cancel();

        if (trickles)
        {
            Assert.Null(op.Error);
            Assert.Equal((40, 20), (op.Picture!.Width, op.Picture.Height));
            // The last piece leaves after at least five gaps, 1.25 s, so the body took over twice
            // the idle limit and was still kept.
            Assert.True(clock.Elapsed.TotalSeconds > 1.2, $"the body came in {clock.Elapsed.TotalSeconds:F1} s");
        }
        else
        {
            Assert.Equal((0, "Request timeout"), (op.StatusCode, op.Error));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
        }
    }

    private string Url(string path) => served.Host.UrlFor(path);

    /// <summary>
    /// Waits for the operation to finish and hands the same one back. The seconds bound the polling
    /// only; the request's own timeout is set where it is made.
    /// </summary>
    private static async Task<IHttpOperation> Done(IHttpOperation op, double seconds = 10)
    {
        await Poll.UntilAsync(() => op.IsDone, TimeSpan.FromSeconds(seconds), $"the request for {op.Url} to finish");
        return op;
    }
}
