using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Menus;

public sealed class DetailScreenTests
{
    private static AppFixture OpenRome()
    {
        var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.ButtonOf("City walks"));
        app.Click(app.ButtonOf("Rome Old Town"));
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds);
        return app;
    }

    [Fact]
    public void Fill_ShowsNameRuntimeLinkAndDownloadLabel()
    {
        using var app = OpenRome();
        var d = app.Detail;

        Assert.Equal("Rome Old Town", d.videoName!.text);
        Assert.True(d.runtime!.gameObject.activeSelf);
        Assert.Equal("1:00", d.runtime.text);
        Assert.Equal(22.29f, d.videoName.margin.W, 3);
        Assert.True(d.linkButton!.gameObject.activeSelf);
        Assert.Equal("More about Rome Old Town<sprite=0>", d.linkButton.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>()!.text);
        Assert.Equal("Download", d.DownloadButton!.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>()!.text);
        Assert.True(d.downloadIcon!.activeSelf);
        Assert.False(d.deleteIcon!.activeSelf);
    }

    [Fact]
    public void Tab_OnTheDetailScreen_ReachesOnlyItsOwnButtons_NotTheListBeneath()
    {
        using var app = OpenRome();
        Assert.True(app.Refs.mainUIPanel.activeInHierarchy, "the list stays shown under the detail screen");

        var reachable = Veltaro.Engine.UI.EventSystem.current!.FocusableButtons();

        Assert.Contains(app.Detail.playWithVRButton!, reachable);
        Assert.Contains(app.Detail.BackButton!, reachable);
        Assert.All(reachable, b => Assert.True(IsUnder(b.gameObject, app.Detail.gameObject), b.gameObject.Path + " is not on the detail screen"));

        static bool IsUnder(Veltaro.Engine.SceneObject o, Veltaro.Engine.SceneObject root)
        {
            for (var x = o; x is not null; x = x.Parent)
            {
                if (x == root)
                {
                    return true;
                }
            }

            return false;
        }
    }

    [Fact]
    public void OpenLink_OpensOnlyAbsoluteWebAddresses()
    {
        using var app = OpenRome();
        app.Click(app.Detail.linkButton!);
        Assert.Equal(["https://example.org/rome"], app.Fakes.App.OpenedUrls);

        app.Game.videoDataList[app.Detail.index].link!.url = "file:///etc/passwd";
        app.Click(app.Detail.linkButton!);
        Assert.Single(app.Fakes.App.OpenedUrls);
        Assert.Contains(app.Fakes.Log.Messages, m => m.Message.Contains("not an absolute http or https address", StringComparison.Ordinal));
    }

    // The link label's line at the test measurer's estimate (1.2 em of 17), and the box's padding above and below.
    private const float LinkLine = 17 * 1.2f;
    private const float LinkPadding = 2 * 11.455f;

    [Fact]
    public void LinkBox_OneLineTall_AtTheFirstFillAndEveryOneAfter()
    {
        using var app = OpenRome();
        var box = app.Detail.linkButton!.gameObject.Rect!;
        Assert.Equal(LinkLine + LinkPadding, box.height, 2);

        app.Click(app.Detail.BackButton!);
        app.Click(app.ButtonOf("Paris Cafés"));
        Assert.Equal(LinkLine + LinkPadding, box.height, 2);

        // A window made wider (still taller than wide, so the screen keeps its portrait layout) lays the
        // shown link out anew: a text of two lines fits on one.
        app.Game.videoDataList[app.Detail.index].link!.text = "More about Paris Cafés, their terraces and the people watching";
        app.Click(app.Detail.BackButton!);
        app.Click(app.ButtonOf("Paris Cafés"));
        Assert.Equal((2 * LinkLine) + LinkPadding, box.height, 2);
        app.Refs.canvas.SetScreen(900, 960);
        app.World.StepFrames(2);
        Assert.Equal(LinkLine + LinkPadding, box.height, 2);
    }

    [Theory]
    [InlineData(2, 2)] // past one line: two lines, nothing cut
    [InlineData(30, 2)] // far longer than two lines: two lines, the second cut with an ellipsis
    public void LinkBox_LongText_WrapsToTwoLinesAtMost(int words, int lines)
    {
        using var app = OpenRome();
        app.Game.videoDataList[app.Detail.index].link!.text = "Read more about Rome " + string.Join(' ', Enumerable.Repeat("and its seven hills", words));
        app.Click(app.Detail.BackButton!);
        app.Click(app.ButtonOf("Rome Old Town"));

        var box = app.Detail.linkButton!.gameObject.Rect!;
        var label = app.Detail.linkButton.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>()!;
        var shown = label.Layout();
        Assert.Equal(lines, shown.Lines.Count);
        Assert.Equal((lines * LinkLine) + LinkPadding, box.height, 2);
        Assert.Equal(words > 2, shown.Lines[^1].EndsWith(Veltaro.Engine.UI.Label.Ellipsis, StringComparison.Ordinal));

        // The rows below the box start under it.
        var layout = box.gameObject.Parent!.Children.Where(c => c.activeSelf).ToList();
        int at = layout.IndexOf(box.gameObject);
        if (at + 1 < layout.Count)
        {
            Assert.True(layout[at + 1].Rect!.offsetMax.Y <= box.offsetMin.Y);
        }
    }

    [Fact]
    public void DownloadButton_WhileThisItemDownloads_KeepsItsLabelEmpty_AndShowsTheProgressBesideIt()
    {
        using var app = OpenRome();
        var d = app.Detail;
        var label = d.DownloadButton!.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>(includeInactive: true)!;
        var progress = d.DownloadButton.gameObject.GetComponent<DownloadButtonProgress>()!;
        Assert.False(progress.widget!.activeSelf);

        app.Click(d.DownloadButton, 1);
        var download = app.Fakes.Downloads.Latest!;
        Assert.True(progress.widget.activeSelf);
        Assert.Equal("Downloading…", progress.text!.text);
        Assert.True(progress.spinner!.activeSelf);

        download.SetProgress(0.427f);
        app.World.Advance(1);
        Assert.Equal("", label.text);
        Assert.Equal("Downloading… 42%", progress.text.text);

        // Another item's screen: its button is left empty too, and says how far the other download is.
        app.Click(d.BackButton!);
        app.Click(app.ButtonOf("Paris Cafés"));
        Assert.Equal("", label.text);
        Assert.True(d.currentlyDownloadingOtherMediaMessage!.activeSelf);
        Assert.True(progress.widget.activeSelf);
        Assert.Equal("Another download… 42%", progress.text.text);
        Assert.False(progress.spinner.activeSelf);

        // Back on the item: the progress again, then Delete once the file is in.
        app.Click(d.BackButton!);
        app.Click(app.ButtonOf("Rome Old Town"));
        Assert.True(progress.widget.activeSelf);
        Assert.Equal("Downloading… 42%", progress.text.text);
        download.Succeed();
        app.World.Advance(2);
        Assert.False(progress.widget.activeSelf);
        Assert.Equal("Delete", label.text);
    }

    // A double click on the download button: the first click changes what the button does under the
    // pointer, the second must not act on the new meaning.
    [Theory]
    [InlineData(true)] // Delete, answered, then at once a Download that would fetch the copy again
    [InlineData(false)] // a double tap on the list row, whose second tap lands on the new screen's Download
    public void DownloadButton_SecondClickOfADoubleClick_DoesNothing_ThenTheButtonWorks(bool stored)
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.ButtonOf("City walks"));
        var d = app.Detail;
        if (stored)
        {
            app.Click(app.ButtonOf("Rome Old Town"), 1);
            app.Click(d.DownloadButton!, 1);
            app.Fakes.Downloads.Latest!.Succeed();
            app.World.Advance(2);
            Assert.Equal("Delete", DownloadLabel(d));

            // Delete asks first; the second click of the double click lands on the question, which it must not answer.
            var question = app.Menu.deleteConfirmation!;
            app.Click(d.DownloadButton!, 0.1);
            Assert.True(question.IsAsking);
            app.Click(question.deleteButton!, 0.1);
            Assert.True(question.IsAsking);
            Assert.True(app.Game.videoDataList[d.index].dataDownloadedToDevice);

            app.World.Advance(DeleteConfirmation.AnswerSettleSeconds);
            app.Click(question.deleteButton!, 0.1);
            Assert.False(question.IsAsking);
            Assert.Equal("Download", DownloadLabel(d));
            Assert.False(app.Game.videoDataList[d.index].dataDownloadedToDevice);
        }
        else
        {
            app.Click(app.ButtonOf("Rome Old Town"), 0.1);
            Assert.True(d.gameObject.activeSelf);
        }

        int started = app.Fakes.Downloads.Started.Count;
        app.Click(d.DownloadButton!, 0.2);
        Assert.Equal(started, app.Fakes.Downloads.Started.Count);
        Assert.Equal("Download", DownloadLabel(d));

        app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds);
        app.Click(d.DownloadButton!, 1);
        Assert.Equal(started + 1, app.Fakes.Downloads.Started.Count);
    }

    [Fact]
    public void DownloadButton_ConnectionLostDuringTheDownload_SaysWhereItPaused()
    {
        using var app = OpenRome();
        var progress = app.Detail.DownloadButton!.gameObject.GetComponent<DownloadButtonProgress>()!;
        app.Click(app.Detail.DownloadButton, 1);
        app.Fakes.Downloads.Latest!.SetProgress(0.6f);
        app.World.Advance(1);

        app.PingDown = true;
        app.World.Advance(5);
        var downloads = app.Refs.downloadManager;
        Assert.True(downloads.IsWaitingToRestart);
        AssertPaused(app.Detail);

        // Left and opened again while it waits: the same paused look, not the downloading one.
        app.Click(app.Detail.BackButton!);
        app.Click(app.ButtonOf("Rome Old Town"));
        Assert.True(downloads.IsWaitingToRestart);
        AssertPaused(app.Detail);

        // Online again: it carries on from where the bar stood, and says it is downloading.
        app.PingDown = false;
        Assert.True(app.World.StepUntil(() => !downloads.IsWaitingToRestart, maxSeconds: 10));
        app.World.Advance(0.05);
        Assert.True(app.Detail.downloadingMessage!.activeSelf);
        Assert.False(app.Detail.connectionLostDuringDownload!.activeSelf);
        Assert.True(downloads.progressBarContainer!.activeSelf);
        Assert.Equal(0.6f, downloads.downloadProgressBar!.value);

        void AssertPaused(SelectedVideoMenu d)
        {
            Assert.Equal("Paused at 60%", progress.text!.text);
            Assert.False(progress.spinner!.activeSelf);
            Assert.False(d.downloadingMessage!.activeSelf, "the spinning downloading note shows beside the paused button");
            Assert.True(d.connectionLostDuringDownload!.activeSelf);
            Assert.DoesNotContain("tap Download", d.connectionLostDuringDownload.GetComponentInChildren<Veltaro.Engine.UI.Label>(includeInactive: true)!.text, StringComparison.Ordinal);
            Assert.True(downloads.progressBarContainer!.activeSelf);
            Assert.Equal(0.6f, downloads.downloadProgressBar!.value);
        }
    }

    // Each state the download manager may hand the screen, from a start where every part it may touch
    // shows the opposite: a row proves what the state sets and what it leaves as it was.
    [Theory]
    [InlineData(DownloadState.Downloading, true, "", false, false, true, true, false)] // everything off but the note; the button is left enabled
    [InlineData(DownloadState.WaitingForConnection, true, "?", true, true, false, false, true)] // only the button is disabled
    [InlineData(DownloadState.Stored, false, "Delete", false, true, true, false, false)] // the delete look, no quality choice
    [InlineData(DownloadState.NotStored, false, "Download", true, false, true, false, true)] // the download look, the quality choice again
    public void ShowDownloadState_ShowsEachStateOnTheDownloadButton(
        DownloadState state, bool enabledBefore, string label, bool downloadIcon, bool deleteIcon, bool enabled, bool downloadingNote, bool qualityChoice)
    {
        using var app = OpenRome();
        var d = app.Detail;
        app.Media.ableToPlay4K = true;
        SetEverything(d, label: "?", icons: true, enabledBefore, note: false, quality: true);

        d.ShowDownloadState(state);
        app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds + 0.1);

        Assert.Equal(label, DownloadLabel(d));
        Assert.Equal(downloadIcon, d.downloadIcon!.activeSelf);
        Assert.Equal(deleteIcon, d.deleteIcon!.activeSelf);
        Assert.Equal(enabled, d.DownloadButton!.interactable);
        Assert.Equal(downloadingNote, d.downloadingMessage!.activeSelf);
        Assert.Equal(qualityChoice, d.qualityDropdown!.activeSelf);
    }

    [Theory]
    [InlineData(true, "Delete")] // the screen holds the item downloaded: it shows the outcome
    [InlineData(false, "Download")] // it holds another item, not stored: its own button comes back instead
    public void ShowDownloadEnded_ShowsTheOutcomeOnlyOnTheScreenOfThatItem(bool sameItem, string label)
    {
        using var app = OpenRome();
        var d = app.Detail;
        SetEverything(d, label: "?", icons: false, enabled: false, note: false, quality: false);

        d.ShowDownloadEnded(sameItem ? d.index : d.index + 1, DownloadState.Stored);
        app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds + 0.1);

        Assert.Equal(label, DownloadLabel(d));
        Assert.Equal(!sameItem, d.downloadIcon!.activeSelf);
        Assert.Equal(sameItem, d.deleteIcon!.activeSelf);
        Assert.True(d.DownloadButton!.interactable);
    }

    private static string DownloadLabel(SelectedVideoMenu d) =>
        d.DownloadButton!.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>(includeInactive: true)!.text;

    private static void SetEverything(SelectedVideoMenu d, string label, bool icons, bool enabled, bool note, bool quality)
    {
        d.DownloadButton!.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>(includeInactive: true)!.text = label;
        d.downloadIcon!.SetActive(icons);
        d.deleteIcon!.SetActive(icons);
        d.DownloadButton.interactable = enabled;
        d.downloadingMessage!.SetActive(note);
        d.qualityDropdown!.SetActive(quality);
    }

    public enum Outcome
    {
        NoInternet,
        ServerDown,
        ItemGone,
        Unchanged,
    }

    [Theory]
    [InlineData(Outcome.NoInternet)] // the monitor says offline and the item is not stored
    [InlineData(Outcome.ServerDown)] // the master file fetch fails
    [InlineData(Outcome.ItemGone)] // the new master file no longer lists the item
    [InlineData(Outcome.Unchanged)] // same master file: the action runs
    public void DownloadAction_EachCheckOutcome_ShowsItsMessage(Outcome outcome)
    {
        using var app = OpenRome();
        var d = app.Detail;
        switch (outcome)
        {
            case Outcome.NoInternet:
                app.PingDown = true;
                app.World.Advance(3);
                Assert.False(app.Refs.backend.InternetStatusLastCheck);
                break;
            case Outcome.ServerDown:
                app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.NoConnection());
                break;
            case Outcome.ItemGone:
                app.Master = MenuWorld.MasterText([("Coasts", ["crete"])], [("crete", "Crete Beach", "beach")]);
                break;
        }

        app.Click(d.DownloadButton!, 1);

        Assert.Equal(outcome == Outcome.NoInternet, d.pleaseConnectToTheInternetMessage!.activeSelf);
        Assert.Equal(outcome == Outcome.ServerDown, d.serverIsUnreachableMessage!.activeSelf);
        Assert.Equal(outcome == Outcome.ItemGone, app.Menu.serverHasBeenUpdated.activeSelf);
        Assert.Equal(outcome == Outcome.Unchanged ? [AppFixture.Server + "/media/rome-4k.mp4"] : [], app.Fakes.Downloads.Started.Select(d => d.Url));
    }
}
