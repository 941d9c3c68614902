using Veltaro.App.App;
using Veltaro.App.Downloads;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Downloads;

/// <summary>A failed download or delete says, once and over the screen in use, which media failed and why.</summary>
public sealed class DownloadProblemTests
{
    private static readonly (string, string, bool)[] Catalogue = [("rome", "Rome at dawn", true), ("alps", "Alps", false)];

    public static TheoryData<Exception, DownloadProblem> Exceptions => new()
    {
        { new IOException("No space left on device", 28), DownloadProblem.DiskFull },
        { new IOException("Disk quota exceeded", 122), DownloadProblem.DiskFull },
        { new IOException("Read-only file system", 30), DownloadProblem.FolderNotWritable },
        { new UnauthorizedAccessException("Access to the path is denied."), DownloadProblem.FolderNotWritable },
        { new PathTooLongException("File name too long"), DownloadProblem.NameTooLong },
        { new IOException("File name too long", 36), DownloadProblem.NameTooLong },
        { new IOException("Is a directory", 21), DownloadProblem.Unknown },
    };

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void FromException_NamesTheCause(Exception exception, DownloadProblem expected) =>
        Assert.Equal(expected, DownloadProblems.FromException(exception));

    [Theory]
    [InlineData("The disk is full: the download was stopped and its part removed.", DownloadProblem.DiskFull, null)]
    [InlineData("The download folder cannot be written (read-only or not allowed): Read-only file system : '/d/x.part'", DownloadProblem.FolderNotWritable, null)]
    [InlineData("The download file cannot be written: Access to the path '/d/x.part' is denied.", DownloadProblem.FolderNotWritable, null)]
    [InlineData("The file name is too long for the file system: /d/x", DownloadProblem.NameTooLong, null)]
    [InlineData("The connection was lost and did not come back (HttpRequestException: Connection refused (127.0.0.1:9))", DownloadProblem.HostUnreachable, null)]
    [InlineData("HTTP 404 Not Found", DownloadProblem.FileNotOnServer, 404)]
    [InlineData("HTTP 503 Service Unavailable", DownloadProblem.ServerRefused, 503)]
    [InlineData("HTTP 302 Found: the redirect was not followed", DownloadProblem.ServerRefused, 302)]
    [InlineData("Network error", DownloadProblem.Unknown, null)]
    public void FromServiceError_NamesTheCause(string error, DownloadProblem expected, int? status)
    {
        Assert.Equal(expected, DownloadProblems.FromServiceError(error, out int? got));
        Assert.Equal(status, got);
    }

    [Theory]
    [InlineData("The disk is full: the download was stopped and its part removed.", "free space")]
    [InlineData("The download folder cannot be written (read-only or not allowed): Read-only file system", "read-only")]
    [InlineData("The connection was lost and did not come back (HttpRequestException: Connection refused (127.0.0.1:9))", "stopped answering")]
    [InlineData("HTTP 404 Not Found", "doesn't have the file (error 404)")]
    public void ServiceFailure_OnTheDetailScreen_TheMessageNamesTheMediaAndTheCause(string error, string cause)
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();

        app.Fakes.Downloads.Latest!.Fail(error);
        app.World.Advance(1.5);

        var message = app.Manager.downloadProblemMessage!;
        Assert.True(message.gameObject.activeInHierarchy);
        Assert.Equal("Download failed", message.title!.text);
        Assert.Contains("“Rome at dawn”", message.body!.text, StringComparison.Ordinal);
        Assert.Contains(cause, message.body.text, StringComparison.Ordinal);
        Assert.Equal("Download", app.DownloadLabel);
    }

    [Fact]
    public void ServiceFailure_WhileInTheMainList_TheMessageShowsThere_AndOKClosesIt()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(app.Index("alps"));
        app.World.Advance(0.3);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);

        app.Fakes.Downloads.Latest!.Fail("The disk is full: the download was stopped and its part removed.");
        app.World.Advance(1.5);

        var message = app.Manager.downloadProblemMessage!;
        Assert.True(message.gameObject.activeInHierarchy);
        Assert.Contains("“Alps”", message.body!.text, StringComparison.Ordinal);
        message.gameObject.Find("OK")!.GetComponent<Button>()!.Click();
        Assert.False(message.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("")] // no address for this quality
    [InlineData("file:///etc/passwd")] // not a web address
    [InlineData("ftp://media.test/rome.mp4")]
    public void AddressTheAppCannotDownloadFrom_SaysTheAddressIsAtFault_NotTheServer(string url)
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.Entry("rome").mp4Url2K = url;
        app.Entry("rome").mp4Url = url;
        app.OpenDetail("rome");
        app.PressDownload();
        app.World.Advance(1.5);

        var message = app.Manager.downloadProblemMessage!;
        Assert.True(message.gameObject.activeInHierarchy);
        Assert.Equal(DownloadProblem.NoDownloadAddress, message.Shown);
        Assert.Contains("“Rome at dawn”", message.body!.text, StringComparison.Ordinal);
        Assert.False(app.Detail.serverIsUnreachableMessage!.activeSelf);
        Assert.Null(app.Fakes.Downloads.Latest);
        Assert.Equal("Download", app.DownloadLabel);
        Assert.False(app.Manager.currentlyDownloadingSomeMedia);
    }

    [Fact]
    public void CatalogueChangedDuringTheDownload_SaysThat_AndNoFailureMessage()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();

        app.Entry("rome").uniqueID = "someone-else";
        app.World.Advance(1.5);

        Assert.True(app.Menu.serverHasBeenUpdated.activeSelf);
        Assert.False(app.Manager.downloadProblemMessage!.gameObject.activeSelf);
    }

    [Fact]
    public void FilingUnderANameTooLongForTheFileSystem_SaysSo_AndRecordsNothing()
    {
        string id = new('n', 300);
        using var app = DownloadWorld.Start(("short", "Short", true), (id, "Long named", true));

        // The service's own file has a short name; only the stored name, made from the identity, is too long.
        app.Entry(id).mp4Url2K = DownloadWorld.Url2K("short");
        app.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(app.Index(id));
        app.World.Advance(0.3);
        app.Fakes.Downloads.Latest!.Succeed();
        app.World.Advance(1.5);

        var message = app.Manager.downloadProblemMessage!;
        Assert.True(message.gameObject.activeInHierarchy);
        Assert.Equal(DownloadProblem.NameTooLong, message.Shown);
        Assert.Contains("too long", message.body!.text, StringComparison.Ordinal);
        Assert.False(app.Entry(id).dataDownloadedToDevice);
        Assert.Empty(app.DownloadedRecords());
    }
}
