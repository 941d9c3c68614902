/*
 * Drives the demo file server over real loopback HTTP and checks the status, headers and bytes it
 * returns for whole files, ranges, conditional requests, HEAD, POST, the ping endpoint and paths
 * that try to leave the served folder. Apart from the missing-folder test, each test starts its
 * own server through ServedFolder, writes any files it needs below site.Root and then sends
 * requests. Most go through site.Client, while the path tests use RawHttp so that the target
 * reaches the server unaltered. Tests that need a matching validator fetch the file first and
 * reuse its ETag or Last-Modified, so that fetch must come after the write and before the
 * conditional request.
 */
using System.Net;
using System.Net.Http.Headers;
using Veltaro.DemoServer;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.DemoServer;

public sealed class DemoServerHostTests
{
    /// <summary>
    /// The offsets in the range theories are worked out for this length: the last valid offset is
    /// 999, and one HEAD case spells out the total as "bytes 10-19/1000". Changing it means
    /// reworking those rows.
    /// </summary>
    private const int FileLength = 1000;

    [Fact]
    public async Task StartAsync_PortZero_BindsLoopbackOnAFreePort()
    {
        await using var site = await ServedFolder.StartAsync();

        Assert.True(site.Host.Port > 0);
        // The address is the numeric loopback form without a trailing slash, so whoever appends a
        // path to it has to supply the slash.
        Assert.Equal($"http://127.0.0.1:{site.Host.Port}", site.Host.BaseAddress);
    }

    [Fact]
    public async Task StartAsync_MissingFolder_Throws()
    {
        using var folder = new TempFolder();

        // The temporary folder exists but its child "absent" is never created, so the missing root
        // is what fails. ThrowsAsync demands this exact exception type, not a subclass.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DemoServerHost.StartAsync(Path.Combine(folder.Path, "absent")));
    }

    [Fact]
    public async Task StartAsync_PortTaken_ThrowsIOException()
    {
        await using var site = await ServedFolder.StartAsync();

        // The first host still holds the port, because site is disposed only when the method ends.
        // ThrowsAnyAsync also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => DemoServerHost.StartAsync(site.Root, site.Host.Port));
    }

    /// <summary>
    /// The first value is the name on disk, the second the target as requested. They differ where
    /// encoding or a query is involved: ü becomes its two UTF-8 bytes, %C3%BC, and each space %20,
    /// and the server has to decode these back to find the file.
    /// </summary>
    [Theory]
    [InlineData("master.json", "master.json", "application/json")]
    [InlineData("media/rome-2k.mp4", "media/rome-2k.mp4", "video/mp4")]
    [InlineData("thumbs/a.png", "thumbs/a.png", "image/png")]
    [InlineData("media/lake/master.m3u8", "media/lake/master.m3u8", "application/vnd.apple.mpegurl")]
    [InlineData("media/lake/540p/segment007.ts", "media/lake/540p/segment007.ts", "video/mp2t")]
    [InlineData("photos/b.jpg", "photos/b.jpg", "image/jpeg")]
    [InlineData("data.bin", "data.bin", "application/octet-stream")] // unknown extension
    [InlineData("Zürich old town.json", "Z%C3%BCrich%20old%20town.json", "application/json")] // percent-encoded non-ASCII name
    [InlineData("master.json", "master.json?version=1.0.0", "application/json")] // query string ignored
    [InlineData("version.json", "version.json?platform=desktop&version=1.0.0", "application/json")] // query string ignored
    public async Task Get_ExistingFile_ServesWholeFileWithValidators(string file, string requestTarget, string mediaType)
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(FileLength);
        site.Write(file, content);

        using var response = await site.Client.GetAsync(requestTarget);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.Equal(["bytes"], response.Headers.AcceptRanges);
        Assert.NotNull(response.Headers.ETag);
        // A strong tag is required because If-Range accepts no weak one; with a weak tag, resuming
        // a download by ETag would always start over.
        Assert.False(response.Headers.ETag.IsWeak);
        Assert.NotNull(response.Content.Headers.LastModified);
    }

    /// <summary>
    /// start and end are the inclusive offsets the server should settle on. For a suffix they count
    /// back from the length: bytes=-10 gives 1000 - 10 = 990 up to 999, and a suffix longer than
    /// the file starts at 0.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)] // first bytes
    [InlineData("bytes=5-5", 5, 5)] // a single byte
    [InlineData("bytes=400-", 400, 999)] // open end, as a download resumes
    [InlineData("bytes=990-5000", 990, 999)] // end beyond the file is clamped
    [InlineData("bytes=-10", 990, 999)] // suffix
    [InlineData("bytes=-5000", 0, 999)] // suffix longer than the file
    [InlineData("BYTES=0-1", 0, 1)] // unit is case-insensitive
    public async Task Get_SatisfiableRange_Serves206WithThatPart(string range, long start, long end)
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(FileLength);
        site.Write("clip.mp4", content);

        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        // Adding the header without validation sends the text as written, so the server's own
        // parser meets the odd spelling rather than a form rebuilt by RangeHeaderValue.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {start}-{end}/{FileLength}", response.Content.Headers.ContentRange?.ToString());
        // Both ends count, hence the + 1: bytes=990-5000 is clamped to 990-999, which is 999 - 990
        // + 1 = 10 bytes.
        Assert.Equal(end - start + 1, response.Content.Headers.ContentLength);
        // A C# slice excludes its end, so the inclusive HTTP end needs + 1 here as well.
        Assert.Equal(content[(int)start..(int)(end + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// These ranges are well formed but select no byte of the file. That separates them from the
    /// unusable ones further down, which are ignored and answered with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")] // starts exactly at the end
    [InlineData("bytes=5000-6000")] // starts beyond the end
    [InlineData("bytes=-0")] // empty suffix
    public async Task Get_UnsatisfiableRange_Serves416WithLength(string range)
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("clip.mp4", ServedFolder.Pattern(FileLength));

        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{FileLength}", response.Content.Headers.ContentRange?.ToString());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_RangeOfEmptyFile_Serves416()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("empty.mp4", []);

        using var request = new HttpRequestMessage(HttpMethod.Get, "empty.mp4");
        // Offset 0 is valid in any file with content, but with length 0 there is no first byte, so
        // even the widest open range cannot be satisfied.
        request.Headers.TryAddWithoutValidation("Range", "bytes=0-");
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */0", response.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// A range the server cannot parse or does not support counts as absent and yields the whole
    /// file, not an error. The last row has twenty digits, more than a 64-bit integer holds, so a
    /// failed number parse must end the same way.
    /// </summary>
    [Theory]
    [InlineData("bytes=9-3")] // end before start
    [InlineData("items=0-5")] // another unit
    [InlineData("bytes=0-1,5-6")] // several ranges
    [InlineData("bytes=abc-")] // not a number
    [InlineData("bytes=99999999999999999999-")] // overflows
    public async Task Get_UnusableRange_ServesWholeFile(string range)
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(FileLength);
        site.Write("clip.mp4", content);

        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        // The typed Range property could not carry these values; RangeHeaderValue itself refuses
        // an end before the start, for instance.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Attribute arguments must be constants, while the real tag and date are known only once the
    /// server has answered. The "current" names are therefore keywords swapped for real values in
    /// the test, and other texts are sent as they stand.
    /// </summary>
    [Theory]
    [InlineData("current-etag", HttpStatusCode.PartialContent)] // file unchanged: resume
    [InlineData("\"0-0\"", HttpStatusCode.OK)] // another file: start again
    [InlineData("weak-current-etag", HttpStatusCode.OK)] // a weak tag never validates a range
    [InlineData("current-date", HttpStatusCode.PartialContent)] // date validator matches
    [InlineData("Mon, 01 Jan 2001 00:00:00 GMT", HttpStatusCode.OK)] // older date
    [InlineData("not a date", HttpStatusCode.OK)] // unreadable validator
    public async Task Get_RangeWithIfRange_ServesPartOnlyWhenValidatorMatches(string ifRange, HttpStatusCode expected)
    {
        await using var site = await ServedFolder.StartAsync();
        var content = ServedFolder.Pattern(FileLength);
        site.Write("clip.mp4", content);
        // This plain GET supplies the validators, as a client would have them from the download it
        // now wants to resume.
        using var first = await site.Client.GetAsync("clip.mp4");
        var etag = first.Headers.ETag!.Tag;
        // "R" writes the date in GMT with whole seconds, the form HTTP headers use, so the text
        // can go back to the server unchanged.
        var date = first.Content.Headers.LastModified!.Value.ToString("R");
        var validator = ifRange switch
        {
            "current-etag" => etag,
            "weak-current-etag" => "W/" + etag,
            "current-date" => date,
            _ => ifRange,
        };

        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4");
        request.Headers.TryAddWithoutValidation("Range", "bytes=100-");
        request.Headers.TryAddWithoutValidation("If-Range", validator);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A match serves bytes 100 to 999, 900 in all. A mismatch must bring all 1000 bytes, since
        // a part of a changed file would corrupt what the client already holds.
        Assert.Equal(expected == HttpStatusCode.OK ? content : content[100..], body);
    }

    /// <summary>
    /// length is the Content-Length that the matching GET would carry, not the number of bytes
    /// received, which is zero in both rows.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK, FileLength, null)] // whole file
    [InlineData("bytes=10-19", HttpStatusCode.PartialContent, 10, "bytes 10-19/1000")] // part
    public async Task Head_File_SendsGetHeadersWithoutBody(string? range, HttpStatusCode expected, long length, string? contentRange)
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("clip.mp4", ServedFolder.Pattern(FileLength));
        using var get = await site.Client.GetAsync("clip.mp4");

        using var request = new HttpRequestMessage(HttpMethod.Head, "clip.mp4");
        // null means that no Range header is sent at all, which is not the same as sending an
        // empty one.
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await site.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        // A client may probe with HEAD and later resume with GET, so both methods must report the
        // same tag for an unchanged file.
        Assert.Equal(get.Headers.ETag, response.Headers.ETag);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Here a weak tag does match, in contrast to If-Range: revalidation only asks whether the
    /// client's copy is still good, not whether byte ranges can be joined.
    /// </summary>
    [Theory]
    [InlineData("current", HttpStatusCode.NotModified)] // client copy is current
    [InlineData("*", HttpStatusCode.NotModified)] // any version
    [InlineData("list", HttpStatusCode.NotModified)] // current one among others
    [InlineData("weak", HttpStatusCode.NotModified)] // If-None-Match compares weakly
    [InlineData("\"other\"", HttpStatusCode.OK)] // client copy is stale
    public async Task Get_IfNoneMatch_Serves304OnlyForCurrentTag(string ifNoneMatch, HttpStatusCode expected)
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{\"Categories\":[],\"Items\":[]}"u8.ToArray());
        using var first = await site.Client.GetAsync("master.json");
        var etag = first.Headers.ETag!.Tag;
        var header = ifNoneMatch switch
        {
            "current" => etag,
            "list" => $"\"a\", {etag}, \"b\"",
            "weak" => "W/" + etag,
            _ => ifNoneMatch,
        };

        using var request = new HttpRequestMessage(HttpMethod.Get, "master.json");
        request.Headers.TryAddWithoutValidation("If-None-Match", header);
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // The tag is expected on the 304 as well as on the 200, and it stays the same because the
        // file was not touched between the two requests.
        Assert.Equal(first.Headers.ETag, response.Headers.ETag);
        if (expected == HttpStatusCode.NotModified)
        {
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Get_IfModifiedSinceNotOlder_Serves304()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("master.json", "{}"u8.ToArray());
        using var first = await site.Client.GetAsync("master.json");

        using var request = new HttpRequestMessage(HttpMethod.Get, "master.json");
        // The client returns exactly the date it was given. HTTP dates carry whole seconds while
        // file times can be finer, so comparing the two without dropping the fraction would make
        // the file look newer and give 200.
        request.Headers.IfModifiedSince = first.Content.Headers.LastModified;
        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
    }

    [Fact]
    public async Task Get_FileRewritten_ChangesETag()
    {
        await using var site = await ServedFolder.StartAsync();
        var path = site.Write("master.json", "{\"a\":1}"u8.ToArray());
        using var first = await site.Client.GetAsync("master.json");
        File.WriteAllText(path, "{\"a\":22}");
        // The rewrite changes the size from 7 to 8 bytes, and the time is pushed a minute ahead so
        // that two writes in quick succession cannot share a timestamp. The test therefore does
        // not show which of the two the tag depends on.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        using var second = await site.Client.GetAsync("master.json");

        Assert.NotEqual(first.Headers.ETag, second.Headers.ETag);
    }

    [Theory]
    [InlineData("/../secret.txt")] // parent of the root
    [InlineData("/%2e%2e/secret.txt")] // encoded dot segment
    [InlineData("/sub/../../secret.txt")] // climbs out through a subfolder
    [InlineData("/sub/%2e%2e/%2e%2e/secret.txt")] // encoded, through a subfolder
    [InlineData("/..%2fsecret.txt")] // encoded slash
    [InlineData("/sub%2f..%2f..%2fsecret.txt")] // encoded slashes all the way
    [InlineData("/..\\secret.txt")] // backslash separator
    [InlineData("//etc/passwd")] // empty first segment
    [InlineData("/%2fetc%2fpasswd")] // absolute path in one segment
    [InlineData("/outside-link/secret.txt")] // folder link pointing outside
    [InlineData("/secret-link.txt")] // file link pointing outside
    [InlineData("/sub/relative-link.txt")] // relative file link climbing out
    [InlineData("/.hidden")] // hidden file
    [InlineData("/sub")] // a folder, not a file
    [InlineData("/sub/")] // a folder with trailing slash
    [InlineData("/")] // the root itself
    [InlineData("/missing.json")] // nothing there
    public async Task Get_PathOutsideRootOrNotAFile_Serves404(string rawTarget)
    {
        await using var site = await ServedFolder.StartAsync();
        // This file lies in the parent of the served root, where the climbing paths and the
        // outside links would arrive if they were followed.
        site.Folder.Write("secret.txt", "SECRET");
        site.Write("inner.txt", "inner"u8.ToArray());
        // The hidden file is inside the root but holds the same marker, so the body check below
        // covers it too.
        site.Write(".hidden", "SECRET"u8.ToArray());
        site.Write("sub/ok.txt", "ok"u8.ToArray());
        Directory.CreateSymbolicLink(Path.Combine(site.Root, "outside-link"), site.Folder.Path);
        File.CreateSymbolicLink(Path.Combine(site.Root, "secret-link.txt"), Path.Combine(site.Folder.Path, "secret.txt"));
        // A relative link target resolves from the link's own folder: from sub, the first ".."
        // reaches the root and the second its parent, where secret.txt lies.
        File.CreateSymbolicLink(Path.Combine(site.Root, "sub", "relative-link.txt"), "../../secret.txt");

        // HttpClient would not do here: Uri resolves dot segments, encoded ones included, before
        // sending, and the server would never see the path under test.
        var answer = await RawHttp.GetAsync(site.Host.Port, rawTarget);

        // Refused paths get the same status as /missing.json, so the status does not tell a client
        // whether something exists there.
        Assert.Equal(404, answer.StatusCode);
        Assert.DoesNotContain("SECRET", answer.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/inner-link.txt")] // file link to a file inside
    [InlineData("/sub-link/ok.txt")] // folder link to a folder inside
    [InlineData("/sub/./ok.txt")] // harmless dot segment, removed by the server before lookup
    public async Task Get_LinkOrPathStayingInsideRoot_ServesFile(string rawTarget)
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("inner.txt", "ok"u8.ToArray());
        site.Write("sub/ok.txt", "ok"u8.ToArray());
        File.CreateSymbolicLink(Path.Combine(site.Root, "inner-link.txt"), "inner.txt");
        // This link has an absolute target and the one above a relative one, so both forms must
        // resolve to a place inside the root.
        Directory.CreateSymbolicLink(Path.Combine(site.Root, "sub-link"), Path.Combine(site.Root, "sub"));

        var answer = await RawHttp.GetAsync(site.Host.Port, rawTarget);

        Assert.Equal(200, answer.StatusCode);
        // The text holds the whole response, and the blank line ends the headers. The match thus
        // pins the body to exactly "ok", with nothing before or after it.
        Assert.EndsWith("\r\n\r\nok", answer.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows with a single value leave query at its default, an empty string. No file is written, so
    /// the answer cannot come from the served folder.
    /// </summary>
    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    [InlineData("GET", "?t=123")] // cache-busting query
    public async Task Ping_Any_Answers204(string method, string query = "")
    {
        await using var site = await ServedFolder.StartAsync();

        using var response = await site.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "ping" + query));

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Post_File_Answers405()
    {
        await using var site = await ServedFolder.StartAsync();
        // The file exists, so the 405 is about the method and not about a missing path.
        site.Write("master.json", "{}"u8.ToArray());

        using var response = await site.Client.PostAsync("master.json", new StringContent("x"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task Requests_AfterRangeRequest_RecordsWhatTheClientSent()
    {
        await using var site = await ServedFolder.StartAsync();
        site.Write("clip.mp4", ServedFolder.Pattern(FileLength));

        using var request = new HttpRequestMessage(HttpMethod.Get, "clip.mp4?q=1");
        request.Headers.Range = new RangeHeaderValue(10, null);
        request.Headers.TryAddWithoutValidation("If-Range", "\"abc\"");
        using var response = await site.Client.SendAsync(request);

        // Single also requires that nothing else was recorded, so a start-up probe added to
        // ServedFolder would break this test.
        var seen = Assert.Single(site.Host.Requests);
        // The path is recorded with its leading slash, the query apart from it with its question
        // mark, and the open range as "bytes=10-", which is how RangeHeaderValue(10, null) is
        // written.
        Assert.Equal(new DemoRequest("GET", "/clip.mp4", "?q=1", "bytes=10-", "\"abc\"", null), seen);
    }
}
