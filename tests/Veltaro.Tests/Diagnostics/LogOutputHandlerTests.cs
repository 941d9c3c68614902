using Veltaro.App.Diagnostics;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Diagnostics;

public sealed class LogOutputHandlerTests : IDisposable
{
    private const string Endpoint = "https://logs.example/zunqdev/log.php";

    private readonly World world;
    private readonly FakePlatform fakes;
    private readonly SceneObject holder;

    public LogOutputHandlerTests()
    {
        world = new World();
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services;
        fakes.Http.Unmatched = FakeHttpResponse.Text("ok");
        holder = new SceneObject("log output");
    }

    public void Dispose() => fakes.Dispose();

    private LogOutputHandler Add(string host = "logs.example") => holder.AddComponent(new LogOutputHandler(host));

    private IReadOnlyList<FakeHttpRequest> Posts => fakes.Http.Requests;

    [Theory]
    [InlineData(LogKind.Log, "Log")]
    [InlineData(LogKind.Warning, "Warning")]
    [InlineData(LogKind.Error, "Error")]
    [InlineData(LogKind.Assert, "Assert")]
    [InlineData(LogKind.Exception, "Exception")]
    public void HandleLog_OneMessage_PostsFormFieldsInOrder(LogKind kind, string levelName)
    {
        LogOutputHandler handler = Add();

        fakes.Log.Log(kind, "Käse & more=1", "at Veltaro.Thing()");

        FakeHttpRequest post = Assert.Single(Posts);
        Assert.Equal("POST", post.Method);
        Assert.Equal(Endpoint, post.Url);
        Assert.Equal(
            [new("LEVEL", levelName), new("Message", "Käse & more=1"), new("Stack_Trace", "at Veltaro.Thing()"), new("Device_Model", "Test Device")],
            post.Form);
        Assert.Equal(levelName, handler.level);
    }

    [Fact]
    public void HandleLog_StackTracesOff_PostsEmptyStackTrace()
    {
        Add();
        fakes.Log.SetStackTraceEnabled(LogKind.Log, false);

        fakes.Log.Log(LogKind.Log, "plain");

        Assert.Equal("", Assert.Single(Posts).FormValue("Stack_Trace"));
    }

    [Fact]
    public void HandleLog_SeveralMessages_OnePostEachInOrder()
    {
        Add();

        fakes.Log.Log(LogKind.Log, "one");
        fakes.Log.Log(LogKind.Error, "two");
        fakes.Log.Log(LogKind.Warning, "three");

        Assert.Equal(["one", "two", "three"], Posts.Select(p => p.FormValue("Message")));
    }

    [Theory]
    [InlineData("", null)] // the default: off
    [InlineData("   ", null)]
    [InlineData("logs.example", Endpoint)]
    [InlineData(" logs.example ", Endpoint)]
    [InlineData("logs.example:8443", "https://logs.example:8443/zunqdev/log.php")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123/zunqdev/log.php")] // a full base address
    [InlineData("http://127.0.0.1:5123/", "http://127.0.0.1:5123/zunqdev/log.php")]
    [InlineData("https://logs.example/collector", "https://logs.example/collector/zunqdev/log.php")]
    [InlineData("ftp://logs.example", null)] // not a web address
    [InlineData("logs example", null)]
    [InlineData("http://logs.example/?a=1", null)] // a query would swallow the path
    public void EndpointFor_HostSetting_GivesPostAddress(string host, string? expected) =>
        Assert.Equal(expected, LogOutputHandler.EndpointFor(host));

    [Theory]
    [InlineData("")]
    [InlineData("ftp://logs.example")]
    public void HandleLog_NoUsableHost_PostsNothing(string host)
    {
        LogOutputHandler handler = Add(host);

        fakes.Log.Log(LogKind.Error, "lost");
        world.StepFrames(2);

        Assert.Empty(Posts);
        Assert.Null(handler.collectorUrl);
    }

    [Fact]
    public void HandleLog_FullBaseAddress_PostsUnderIt()
    {
        Add("http://127.0.0.1:5123");

        fakes.Log.Log(LogKind.Log, "local");

        Assert.Equal("http://127.0.0.1:5123/zunqdev/log.php", Assert.Single(Posts).Url);
    }

    [Fact]
    public void Disable_StopsLaterMessages_StartedPostsStillComplete()
    {
        fakes.Http.Unmatched = FakeHttpResponse.NeverAnswers();
        LogOutputHandler handler = Add();
        fakes.Log.Log(LogKind.Log, "before");

        handler.enabled = false;
        fakes.Log.Log(LogKind.Log, "after");
        world.StepFrames(3);

        FakeHttpRequest post = Assert.Single(Posts);
        Assert.Equal("before", post.FormValue("Message"));
        Assert.True(post.Operation.Complete(FakeHttpResponse.Text("ok"))); // not cancelled by the disable

        handler.enabled = true;
        fakes.Log.Log(LogKind.Log, "again");
        Assert.Equal(["before", "again"], Posts.Select(p => p.FormValue("Message")));
    }

    [Fact]
    public void HandleLog_DeadCollector_BoundsPostsAndDropsWithCount()
    {
        fakes.Http.Unmatched = FakeHttpResponse.NeverAnswers();
        LogOutputHandler handler = Add();
        int extra = 10;

        for (int i = 0; i < LogOutputHandler.MaxPostsInFlight + LogOutputHandler.MaxWaitingMessages + extra; i++)
        {
            fakes.Log.Log(LogKind.Log, "m" + i);
        }

        Assert.Equal(LogOutputHandler.MaxPostsInFlight, Posts.Count);
        Assert.All(Posts, p => Assert.Equal(LogOutputHandler.PostTimeoutSeconds, p.TimeoutSeconds));
        Assert.Equal(LogOutputHandler.MaxWaitingMessages, handler.waitingMessages);
        Assert.Equal(extra, handler.droppedMessages);

        // When the hung posts time out, their slots go to the oldest waiting messages, in order.
        world.Advance(LogOutputHandler.PostTimeoutSeconds + 0.1);
        Assert.Equal(2 * LogOutputHandler.MaxPostsInFlight, Posts.Count);
        Assert.Equal("m" + LogOutputHandler.MaxPostsInFlight, Posts[LogOutputHandler.MaxPostsInFlight].FormValue("Message"));
    }

    [Fact]
    public void HandleLog_SlowCollector_SlotsFreeAsAnswersArrive()
    {
        fakes.Http.Unmatched = FakeHttpResponse.Text("ok").After(0.5);
        LogOutputHandler handler = Add();

        for (int i = 0; i < 3 * LogOutputHandler.MaxPostsInFlight; i++)
        {
            fakes.Log.Log(LogKind.Log, "m" + i);
        }

        world.Advance(2);

        Assert.Equal(3 * LogOutputHandler.MaxPostsInFlight, Posts.Count);
        Assert.Equal(0, handler.postsInFlight);
        Assert.Equal(0, handler.droppedMessages);
    }

    [Fact]
    public async Task HandleLog_ClientLogsAboutOwnPost_IsNotForwarded()
    {
        // An HTTP layer that reports each failed post, once at once and once later from its own thread.
        var background = new List<Task>();
        fakes.Http.Handler = request =>
        {
            fakes.Log.Log(LogKind.Warning, "request refused");
            background.Add(Task.Run(() => fakes.Log.Log(LogKind.Error, "request failed")));
            return FakeHttpResponse.NoConnection();
        };
        Add();

        fakes.Log.Log(LogKind.Error, "the one message");
        await Task.WhenAll(background);
        world.MakeCurrent();
        fakes.Log.Log(LogKind.Warning, $"POST {Endpoint} failed: connection refused");
        world.StepFrames(3);

        Assert.Equal(["the one message"], Posts.Select(p => p.FormValue("Message")));
    }

    [Fact]
    public void HandleLog_FromOtherThread_PostedFromNextFrame()
    {
        Add();
        var thread = new Thread(() => fakes.Log.Log(LogKind.Warning, "from a worker", "at Worker()"));
        thread.Start();
        thread.Join();

        Assert.Empty(Posts);
        world.StepFrames(1);

        FakeHttpRequest post = Assert.Single(Posts);
        Assert.Equal("from a worker", post.FormValue("Message"));
        Assert.Equal("Warning", post.FormValue("LEVEL"));
    }

    [Theory]
    [InlineData("GET https://user:pa55@dev.example/master.json failed", "GET https://***@dev.example/master.json failed")]
    [InlineData("http://token@host/a and ftp://u:p@h/b", "http://***@host/a and ftp://***@h/b")]
    [InlineData("mail me@example.com at https://host/a@b", "mail me@example.com at https://host/a@b")] // no address credentials
    public void HandleLog_CredentialsInAddresses_AreRemoved(string message, string posted)
    {
        Add();

        fakes.Log.Log(LogKind.Error, message, message);

        Assert.Equal(posted, Assert.Single(Posts).FormValue("Message"));
        Assert.Equal(posted, Posts[0].FormValue("Stack_Trace"));
    }
}
