using System.Text;
using Veltaro.Desktop.Hosting;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Desktop;

public sealed class DesktopHttpTests : IAsyncLifetime
{
    private readonly StbImageCodec codec = new();
    private ServedFolder served = null!;
    private DesktopHttp http = null!;

    public async Task InitializeAsync()
    {
        served = await ServedFolder.StartAsync();
        http = new DesktopHttp(codec, "Veltaro-test");
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await served.DisposeAsync();
    }

    [Fact]
    public async Task GetText_Utf8WithByteOrderMark_GivesTheTextWithoutIt()
    {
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
        Assert.NotNull(op.Bytes);
    }

    [Fact]
    public async Task GetPicture_DecodesByContent_AndRefusesAnythingElse()
    {
        served.Write("thumb.dat", codec.EncodePng(Picture.Solid(3, 2, new Color(1, 2, 3))));
        served.Write("thumb.png", Encoding.UTF8.GetBytes("<html>not a picture</html>"));
        var picture = await Done(http.GetPicture(Url("thumb.dat")));
        var text = await Done(http.GetPicture(Url("thumb.png")));
        Assert.Equal((3, 2), (picture.Picture!.Width, picture.Picture.Height));
        Assert.Null(picture.Error);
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
        var op = http.GetBytes(url);
        Assert.True(op.IsDone);
        Assert.Equal(0, op.StatusCode);
        Assert.Equal("Unsupported address", op.Error);
    }

    [Fact]
    public async Task GetText_ServerNeverAnswers_TimesOut()
    {
        served.Write("slow.txt", Encoding.UTF8.GetBytes("late"));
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
        op.Cancel();
        Assert.True(op.IsDone);
        await Task.Delay(600);
        Assert.Equal(("Request aborted", null), (op.Error, op.Text));
    }

    [Fact]
    public async Task GetText_NothingListening_IsNoConnection()
    {
        var op = await Done(http.GetText("http://127.0.0.1:1/master.json", timeoutSeconds: 5));
        Assert.Equal(0, op.StatusCode);
        Assert.StartsWith("Cannot connect to destination host", op.Error);
    }

    private string Url(string path) => served.Host.UrlFor(path);

    private static async Task<IHttpOperation> Done(IHttpOperation op)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            await Task.Delay(10);
        }

        Assert.True(op.IsDone, "the request did not finish within 10 s");
        return op;
    }
}
