/*
 * Checks the switches that make the demo server misbehave on request: forced statuses, delays, cut
 * bodies, ignored ranges, changed tags, and requests left unanswered or refused. Each test starts
 * its own server through ServedFolder, sets switches on site.Host.Faults while it runs, and
 * watches the effect from the client side. A switch set with a path acts on that path, one set
 * without a path acts on all of them, the ping endpoint included, and a times argument makes it
 * expire after that many requests. Clear without a path removes only the switches for all paths,
 * while Reset returns the server to normal service.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.DemoServer;

public sealed class ServerFaultsTests
{
    /// <summary>
    /// Long enough to stand out from an undelayed loopback request. Tests accept 650 ms or more as
    /// delayed, and the undelayed request must stay below 700 ms.
    /// </summary>
    private static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(700);

    /// <summary>
    /// faultPath is where the switch is set and requestTarget what the client asks for; the rows
    /// show that they are matched without the query and with or without a leading slash. No file
    /// called nothing-here is written, so that row would be a 404 without the switch.
    /// </summary>
    [Theory]
    [InlineData("/master.json", "master.json?version=1.0.0", HttpStatusCode.InternalServerError)] // query string does not dodge the switch
    [InlineData("master.json", "master.json", HttpStatusCode.InternalServerError)] // path given without slash
    [InlineData("/master.json", "version.json", HttpStatusCode.OK)] // other paths unaffected
    [InlineData("/ping", "ping", HttpStatusCode.InternalServerError)] // probe fails
    [InlineData("/ping", "master.json", HttpStatusCode.OK)] // probe switch leaves files alone
    [InlineData("/nothing-here", "nothing-here", HttpStatusCode.InternalServerError)] // status wins over 404
    public async Task SetStatus_Path_AnswersThatStatusForThatPathOnly(string faultPath, string requestTarget, HttpStatusCode expected)
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{}"u8.ToArray());
        site.Write("version.json", "{}"u8.ToArray());
        site.Host.Faults.SetStatus(faultPath, 500);

        using var response = await site.Client.GetAsync(requestTarget);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task SetStatus_Times_RecoversAfterThatManyRequests()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{}"u8.ToArray());
        site.Host.Faults.SetStatus("/master.json", 503, times: 2);

        var statuses = new List<HttpStatusCode>();
        // The requests run one after another, so the count falls in a known order: 2, 1, then used
        // up, and the third request reaches the file.
        for (var i = 0; i < 3; i++)
        {
            using var response = await site.Client.GetAsync("master.json");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task SetDelay_Path_DelaysOnlyThatPath()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{}"u8.ToArray());
        using (await site.Client.GetAsync("ping"))
        {
            // Warms up the connection so the undelayed timing below is the server's alone.
        }

        site.Host.Faults.SetDelay(Delay, "/master.json");

        var delayed = await TimeAsync(site.Client, "master.json");
        var other = await TimeAsync(site.Client, "ping");

        // The 50 ms of slack allows for timers that fire slightly early; without it a correct
        // delay could fail the test now and then.
        Assert.True(delayed >= Delay - TimeSpan.FromMilliseconds(50), $"master.json took {delayed.TotalMilliseconds} ms");
        Assert.True(other < Delay, $"ping took {other.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task SetDelay_AllPaths_DelaysTheProbeToo()
    {
        await using var site = await ServedFolder.StartAsync();
        // Leaving out the path makes the switch cover everything, which has to include ping
        // although no file stands behind it.
        site.Host.Faults.SetDelay(Delay);

        var elapsed = await TimeAsync(site.Client, "ping");

        Assert.True(elapsed >= Delay - TimeSpan.FromMilliseconds(50), $"ping took {elapsed.TotalMilliseconds} ms");
    }

    [Theory]
    [InlineData(0)] // headers only
    [InlineData(1000)] // inside the first chunk
    [InlineData(100_000)] // after some chunks
    public async Task SetCutAfter_Download_DeliversExactlyThoseBytesThenIOException(int cutAfter)
    {
        await using var site = await ServedFolder.StartAsync();
        // The file is larger than the largest cut, so the body always breaks off before its
        // announced end.
        site.Write("media/clip-4k.mp4", ServedFolder.Pattern(300_000));
        site.Host.Faults.SetCutAfter(cutAfter, "/media/clip-4k.mp4");

        // Declared outside the lambda so that the count survives the exception that ends the
        // download.
        var received = 0L;
        var error = await Record.ExceptionAsync(async () =>
        {
            // With ResponseHeadersRead the call returns before the body is read. Otherwise
            // HttpClient would buffer the body itself and fail with HttpRequestException, and no
            // byte would be counted.
            using var response = await site.Client.GetAsync("media/clip-4k.mp4", HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                received += read;
            }
        });

        // HttpRequestException is not an IOException, so the zero case also proves that the
        // headers arrived and that only reading the body failed.
        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(cutAfter, received);
    }

    [Fact]
    public async Task SetCutAfter_ThenResumeWithIfRange_CompletesTheFile()
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(300_000);
        site.Write("media/clip-4k.mp4", content);
        // times: 1 uses the switch up on the first download, so the resume request below is served
        // in full.
        site.Host.Faults.SetCutAfter(120_000, "/media/clip-4k.mp4", times: 1);

        using var partial = new MemoryStream();
        EntityTagHeaderValue? etag = null;
        await Assert.ThrowsAnyAsync<IOException>(async () =>
        {
            using var response = await site.Client.GetAsync("media/clip-4k.mp4", HttpCompletionOption.ResponseHeadersRead);
            // The tag is taken before the body is read, because the copy below throws and the
            // resume needs it afterwards.
            etag = response.Headers.ETag;
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(partial);
        });

        using var resume = new HttpRequestMessage(HttpMethod.Get, "media/clip-4k.mp4");
        // Offsets start at 0, so the number of bytes held is also the offset of the first missing
        // one: after 120,000 bytes the request is bytes=120000-.
        resume.Headers.Range = new RangeHeaderValue(partial.Length, null);
        // If the file had changed, this condition would bring a 200 with the whole file instead of
        // a part that does not fit the bytes already held.
        resume.Headers.IfRange = new RangeConditionHeaderValue(etag!);
        using var rest = await site.Client.SendAsync(resume);
        // The stream still stands at its end after the first copy, so the rest is appended;
        // rewinding it in between would overwrite the start.
        await (await rest.Content.ReadAsStreamAsync()).CopyToAsync(partial);

        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.True(partial.Length > 0);
        Assert.Equal(content, partial.ToArray());
    }

    [Fact]
    public async Task SetIgnoreRange_RangeRequest_ServesWholeFileWithoutAcceptRanges()
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(5000);
        site.Write("clip.mp4", content);
        site.Host.Faults.SetIgnoreRange();

        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        request.Headers.Range = new RangeHeaderValue(100, null);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The header must vanish along with the support, since a client may read Accept-Ranges to
        // decide whether resuming is possible.
        Assert.Empty(response.Headers.AcceptRanges);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ChangeETag_OldValidators_NoLongerMatch()
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(5000);
        site.Write("clip.mp4", content);
        using var first = await site.Client.GetAsync("clip.mp4");
        var oldTag = first.Headers.ETag!;
        var oldDate = first.Content.Headers.LastModified!.Value;

        // The file itself is not rewritten, so its content stays equal while the server treats it
        // as a new version.
        site.Host.Faults.ChangeETag("/clip.mp4");

        using var resume = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        resume.Headers.Range = new RangeHeaderValue(100, null);
        resume.Headers.IfRange = new RangeConditionHeaderValue(oldTag);
        using var resumed = await site.Client.SendAsync(resume);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        byDate.Headers.Range = new RangeHeaderValue(100, null);
        // The date has to stop matching too. Otherwise a client resuming by Last-Modified would
        // still get a part, although the tag says the file is different.
        byDate.Headers.IfRange = new RangeConditionHeaderValue(oldDate);
        using var resumedByDate = await site.Client.SendAsync(byDate);
        using var conditional = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        conditional.Headers.IfNoneMatch.Add(oldTag);
        using var revalidated = await site.Client.SendAsync(conditional);

        Assert.NotEqual(oldTag, resumed.Headers.ETag);
        Assert.Equal(HttpStatusCode.OK, resumed.StatusCode);
        Assert.Equal(content, await resumed.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, resumedByDate.StatusCode);
        Assert.Equal(HttpStatusCode.OK, revalidated.StatusCode);
    }

    [Fact]
    public async Task SetNeverAnswer_ClientWithTimeout_GivesUpWhileOtherPathsAnswer()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{}"u8.ToArray());
        site.Host.Faults.SetNeverAnswer("/ping");
        // A separate client keeps the short timeout away from site.Client, which has to complete
        // its own request in the meantime.
        using var impatient = new HttpClient { BaseAddress = site.Client.BaseAddress, Timeout = TimeSpan.FromMilliseconds(400) };

        // Not awaited yet, so the request hangs while the next one runs; this shows that a held
        // request does not block others.
        var probe = impatient.GetAsync("ping");
        using var other = await site.Client.GetAsync("master.json");
        var error = await Record.ExceptionAsync(() => probe);

        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.IsType<TaskCanceledException>(error);
        // HttpClient reports a timeout as a cancelled task, and the inner TimeoutException is what
        // tells it from a cancellation by the caller.
        Assert.IsType<TimeoutException>(error.InnerException);
    }

    [Fact]
    public async Task SetRefuse_AllPaths_DropsEveryConnectionUntilClearedThenServes()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{}"u8.ToArray());
        site.Host.Faults.SetStatus("/master.json", 503);
        site.Host.Faults.SetRefuse();

        // While both switches are set, refusal acts before anything is answered: the client gets
        // an exception and no status at all.
        await Assert.ThrowsAsync<HttpRequestException>(() => site.Client.GetAsync("ping"));
        site.Host.Faults.Clear();
        using var probe = await site.Client.GetAsync("ping");
        using var master = await site.Client.GetAsync("master.json");

        // Clearing the switches for all paths leaves the one set for the master file.
        Assert.Equal((HttpStatusCode.NoContent, HttpStatusCode.ServiceUnavailable), (probe.StatusCode, master.StatusCode));
    }

    [Fact]
    public async Task DisposeAsync_RequestHeldOpen_EndsItPromptly()
    {
        // No await using here, because the disposal is itself the step being timed.
        var site = await ServedFolder.StartAsync();
        site.Host.Faults.SetNeverAnswer();
        var hung = site.Client.GetAsync("ping");
        // Disposal must not start before the server has the request; otherwise nothing would be
        // held open and the test would pass without proving anything.
        await Poll.UntilAsync(() => site.Host.Requests.Count > 0, TimeSpan.FromSeconds(10), "the server to hold the request");

        var stopwatch = Stopwatch.StartNew();
        await site.DisposeAsync();

        // Only the failure matters: the exception type depends on how the connection happens to
        // end.
        await Assert.ThrowsAnyAsync<Exception>(() => hung);
        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(1.5), $"dispose took {stopwatch.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Reset_AfterEverySwitch_ServesNormally()
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(5000);
        site.Write("clip.mp4", content);
        // Fetched before any switch is set, so that the tag after the reset can be compared with
        // the true one.
        using var before = await site.Client.GetAsync("clip.mp4");
        var faults = site.Host.Faults;
        faults.SetStatus("/clip.mp4", 500);
        faults.SetDelay(TimeSpan.FromSeconds(30));
        faults.SetCutAfter(10);
        faults.SetIgnoreRange();
        faults.ChangeETag();
        faults.SetNeverAnswer();

        faults.Reset();
        // One request shows up several leftovers: a forced status or an ignored range changes the
        // status code, a cut shortens the body, a changed tag differs from the first one, and a
        // 30-second delay or a missing answer holds up the test.
        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        request.Headers.Range = new RangeHeaderValue(0, 99);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(before.Headers.ETag, response.Headers.ETag);
        // The range 0-99 includes both ends, so it covers 100 bytes, the same as the slice with
        // its excluded end of 100.
        Assert.Equal(content[..100], await response.Content.ReadAsByteArrayAsync());
    }

    private static async Task<TimeSpan> TimeAsync(HttpClient client, string target)
    {
        var stopwatch = Stopwatch.StartNew();
        // GetAsync without a completion option returns only after the body has been read, so the
        // measured time covers the whole answer and not just its headers.
        using var response = await client.GetAsync(target);
        return stopwatch.Elapsed;
    }
}
