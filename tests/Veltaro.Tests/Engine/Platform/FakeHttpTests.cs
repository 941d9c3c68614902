/*
 * Checks the fake HTTP client that other tests use in place of a network. Answers are registered
 * by address with On or chosen by Handler, a request returns an operation, and the operation's
 * state is read afterwards. Time comes from a clock function the test controls, so delays and
 * time-outs pass without real waiting. The cases cover status codes, timing, cancelling, failed
 * connections, recorded requests and pictures.
 */
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Engine.Platform;

public class FakeHttpTests
{
    private const string Url = "http://127.0.0.1/master.json";
    /// <summary>
    /// The clock in seconds, read through the function given to FakeHttp: setting it is all a test
    /// does to let time pass. The test framework makes a new instance for each case, so it starts
    /// at 0.
    /// </summary>
    private double time;

    private FakeHttp NewHttp() => new(() => time);

    [Theory]
    [InlineData(200, null)]
    [InlineData(204, null)]
    [InlineData(301, null)] // a redirect status that reaches the caller is still no error
    [InlineData(399, null)]
    [InlineData(400, "HTTP 400")] // first error status
    [InlineData(404, "HTTP 404")]
    [InlineData(500, "HTTP 500")]
    public void GetText_AnswerStatus_ErrorFrom400KeepingBody(int status, string? error)
    {
        FakeHttp http = NewHttp();
        http.On(Url, FakeHttpResponse.Text("body", status));

        // An answer without a delay is complete as soon as the request returns, so no clock change
        // is needed before reading it.
        IHttpOperation op = http.GetText(Url);

        Assert.True(op.IsDone);
        Assert.Equal(status, op.StatusCode);
        Assert.Equal(error, op.Error);
        Assert.Equal("body", op.Text);
    }

    [Theory]
    [InlineData(3.0, 5.0, 3.0, false)] // answer well inside the time-out
    [InlineData(5.0, 5.0, 5.0, false)] // answer due exactly at the time-out still arrives
    [InlineData(7.0, 5.0, 5.0, true)] // slow server: the time-out ends it first
    [InlineData(-1.0, 5.0, 5.0, true)] // server never answers
    public void GetText_DelayAndTimeout_EndsAtEarlierOfTheTwo(double delay, double timeout, double doneAt, bool timedOut)
    {
        FakeHttp http = NewHttp();
        http.On(Url, delay < 0 ? FakeHttpResponse.NeverAnswers() : FakeHttpResponse.Text("ok").After(delay));
        // Starts away from 0, so that a due time wrongly counted from zero instead of from the
        // request would show.
        time = 10;

        IHttpOperation op = http.GetText(Url, timeoutSeconds: timeout);
        time = 10 + doneAt - 0.01;
        Assert.True(op.KeepWaiting);
        // With a delay of 7 and a time-out of 5 the request still waits at 14.99. It is next
        // polled at 16, where the time-out due at 15 has won over the answer due at 17. With a
        // delay of 3 it is polled at 14 and has the answer due at 13.
        time = 10 + doneAt + 1; // polled late: the outcome is still the one due first

        Assert.False(op.KeepWaiting);
        Assert.Equal(timedOut ? 0 : 200, op.StatusCode);
        Assert.Equal(timedOut, op.Error is not null);
        Assert.Equal(timedOut ? null : "ok", op.Text);
    }

    [Fact]
    public void CompletePending_PendingRequest_AnswersItAndLaterCancelChangesNothing()
    {
        FakeHttp http = NewHttp();
        http.On(Url, FakeHttpResponse.NeverAnswers());
        IHttpOperation op = http.GetText(Url);
        time = 1000;
        Assert.False(op.IsDone);
        Assert.Equal(0, op.StatusCode);

        // Returns how many waiting requests it answered.
        Assert.Equal(1, http.CompletePending(Url, FakeHttpResponse.Text("late")));
        // Cancelling a finished operation is harmless: the text stays and no error appears.
        op.Cancel();

        Assert.Equal("late", op.Text);
        Assert.Null(op.Error);
        Assert.Empty(http.Pending);
    }

    [Fact]
    public void Cancel_PendingRequest_AbortsAndDropsLaterAnswer()
    {
        FakeHttp http = NewHttp();
        http.On(Url, FakeHttpResponse.Text("ok").After(2));
        IHttpOperation op = http.GetText(Url);

        op.Cancel();
        // Moves past the answer's due time of 2, when an operation that had not been cancelled
        // would pick it up.
        time = 3;

        Assert.True(op.IsDone);
        Assert.Equal(0, op.StatusCode);
        Assert.NotNull(op.Error);
        Assert.Null(op.Text);
        // Completing by hand is refused as well, and false tells the caller that the answer was
        // not taken.
        Assert.False(http.Requests[0].Operation.Complete(FakeHttpResponse.Text("too late")));
    }

    [Theory]
    [InlineData(false, "http://127.0.0.1/unknown")] // nothing registered: no connection by default
    [InlineData(true, Url)] // offline overrides what is registered
    [InlineData(false, "file:///etc/passwd")] // not a web address: refused without sending
    [InlineData(false, "")]
    public void GetText_NoUsableAnswer_FailsAtOnceWithStatus0(bool offline, string url)
    {
        FakeHttp http = NewHttp();
        http.On(Url, FakeHttpResponse.Text("ok"));
        http.Offline = offline;

        IHttpOperation op = http.GetText(url);

        Assert.True(op.IsDone);
        Assert.Equal(0, op.StatusCode);
        Assert.False(string.IsNullOrEmpty(op.Error));
        // A request is recorded even when it fails at once, so a test can still see that it was
        // attempted.
        Assert.Single(http.Requests);
    }

    [Fact]
    public void PostForm_Fields_RecordedInOrderWithDuplicates()
    {
        FakeHttp http = NewHttp();
        http.Handler = r => r.Method == "POST" ? FakeHttpResponse.Status(201) : null;
        KeyValuePair<string, string>[] fields = [new("LEVEL", "Log"), new("Message", "a&b=c"), new("Stack_Trace", ""), new("LEVEL", "again")];

        IHttpOperation op = http.PostForm("https://127.0.0.1/log.php", fields);

        FakeHttpRequest request = Assert.Single(http.Requests);
        Assert.Equal(FakeHttpRequestKind.PostForm, request.Kind);
        Assert.Equal(fields, request.Form);
        // The field occurs twice, and FormValue gives the first value, not "again".
        Assert.Equal("Log", request.FormValue("LEVEL"));
        Assert.Equal("", request.FormValue("Stack_Trace"));
        Assert.Equal(201, op.StatusCode);
    }

    [Fact]
    public void GetPicture_PngBody_DecodedByContent()
    {
        var codec = new FakeImageCodec();
        Picture source = Picture.Solid(3, 2, new Color(10, 20, 30, 40));
        FakeHttp http = new(() => time, codec);
        // The address ends in .jpg but the body is PNG, so the picture can be decoded only by
        // looking at its content.
        http.On("http://127.0.0.1/thumb.jpg", FakeHttpResponse.Bytes(codec.EncodePng(source)).RedirectedTo("http://127.0.0.1/cdn/thumb.jpg"));

        IHttpOperation op = http.GetPicture("http://127.0.0.1/thumb.jpg");

        Assert.Null(op.Error);
        Assert.NotNull(op.Picture);
        Assert.Equal(source.Pixels, op.Picture.Pixels);
        Assert.Equal("http://127.0.0.1/cdn/thumb.jpg", op.FinalUrl);
    }

    [Theory]
    [InlineData(200)] // success status, but the body is no picture: must not pass for success
    [InlineData(404)]
    public void GetPicture_BodyNotAPicture_ErrorAndNoPicture(int status)
    {
        FakeHttp http = NewHttp();
        http.On(Url, FakeHttpResponse.Text("<html>not found</html>", status));

        IHttpOperation op = http.GetPicture(Url);

        Assert.True(op.IsDone);
        // With status 200 the error can come only from the failed decoding. The status is kept as
        // sent, so callers must check Error and not the status alone.
        Assert.NotNull(op.Error);
        Assert.Null(op.Picture);
        Assert.Equal(status, op.StatusCode);
    }

    [Fact]
    public void GetText_DelayWithoutClock_Throws()
    {
        var http = new FakeHttp();
        http.On(Url, FakeHttpResponse.Text("ok").After(1));

        // On accepts the delayed answer; the request throws, because without a clock the delay
        // could never run out.
        Assert.Throws<InvalidOperationException>(() => http.GetText(Url));
    }
}
