/*
 * Drives the downloads panel inside a fake app world and checks its rows, scrolling, hint text and
 * delete dialog. Each test starts its own world from the shared catalogue table, brings downloads
 * or row copies into being, acts through buttons or panel calls, then advances simulated time
 * before reading the result. Assertions made without such a step in between demand that the change
 * happened within the call itself. The deletion tests compare up to three views of one download:
 * the entry's flag, the stored file and record, and the row in the panel.
 */
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Downloads;

public sealed class V_DownloadPanelTests
{
    /// <summary>
    /// Each tuple holds the id, the title and whether the item is a video; "ph" is the photo. The
    /// order matters: Rome starts at index 0 and Paris at 1, which the renumbering test and the
    /// first-item case rely on.
    /// </summary>
    private static readonly (string, string, bool)[] Catalogue =
        [("rome", "Rome Old Town", true), ("paris", "Paris Cafés", true), ("crete", "Crete Beach", true), ("ph", "Lake Photo", false)];

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)] // two copies still fit
    [InlineData(3, true)] // the third switches scrolling on
    [InlineData(4, true)]
    public void Activation_SwitchesScrollingByTheNumberOfCopies_AtOnceAndAtTheEndOfTheFrame(int copies, bool scrolling)
    {
        using var app = DownloadWorld.Start(Catalogue);
        var panel = app.Refs.downloadPanel;
        var holder = new SceneObject("Copies", app.World);
        for (int i = 0; i < copies; i++)
        {
            // The copies go straight into the menu's list, under a holder outside the panel, so
            // the count can be set without running a download.
            app.Menu.buttonList2DCopyusedInDownloads.Add(holder.CreateChild("Copy" + i).AddComponent<V_VideoButtonMainMenu>());
        }

        // Start from the opposite of the expected value, so the assertion cannot pass on a
        // leftover setting. With 3 copies scrolling is forced off here, and activation has to turn
        // it on.
        panel.downloadedMediaScroll.enabled = !scrolling;
        app.Refs.menuUi.downloadCanvas.SetActive(true);
        Assert.Equal(scrolling, panel.downloadedMediaScroll.enabled);

        // Whatever the layout did meanwhile, the end of the frame sets it again.
        panel.downloadedMediaScroll.enabled = !scrolling;
        // A single frame is enough to reach the end-of-frame pass; the value was flipped again
        // just before, so only that pass can restore it.
        app.World.Step(1.0 / 60);
        Assert.Equal(scrolling, panel.downloadedMediaScroll.enabled);
    }

    /// <summary>
    /// Follows one panel through three states: nothing stored, a download running, and one download
    /// finished. Delete all stays hidden through the first two, because a running download leaves
    /// nothing to delete yet.
    /// </summary>
    [Fact]
    public void EmptyPanel_HidesDeleteAll_AndSaysSoWhileADownloadIsUnderWay()
    {
        using var app = DownloadWorld.Start(Catalogue);
        var panel = app.Refs.downloadPanel.gameObject;
        var hint = panel.Find("NothingDownloaded")!;
        var deleteAll = panel.Find("Header")!.Find("Delete all")!;
        app.Menu.OpenDownloadMenu(true);
        app.World.StepFrames(2);
        Assert.True(hint.activeSelf);
        Assert.StartsWith("Nothing downloaded yet", hint.GetComponent<Label>()!.text, StringComparison.Ordinal);
        Assert.False(deleteAll.activeSelf);

        app.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(app.Index("rome"));
        // Time passes but the fake download stays open until Succeed is called, so the hint is
        // read while the transfer is still pending.
        app.World.Advance(0.5);
        Assert.StartsWith("Your download is under way", hint.GetComponent<Label>()!.text, StringComparison.Ordinal);
        Assert.False(deleteAll.activeSelf);

        app.Fakes.Downloads.Latest!.Succeed();
        app.World.Advance(1.5);
        Assert.False(hint.activeSelf);
        Assert.True(deleteAll.activeSelf);
    }

    /// <summary>
    /// The ways a person can leave the dialog. Only Delete is expected to change any download.
    /// </summary>
    public enum Answer
    {
        Delete,
        Cancel,
        TapBeside,
        BackKey,
    }

    // Delete all and a row's trash first ask; only the dialog's Delete deletes, every other way out keeps the downloads.
    [Theory]
    [InlineData(true, Answer.Delete, "Delete all downloads?")] // every download goes
    [InlineData(true, Answer.Cancel, "Delete all downloads?")]
    [InlineData(true, Answer.BackKey, "Delete all downloads?")] // Escape is Cancel
    [InlineData(false, Answer.Delete, "Delete this download?")] // only the row's media goes
    [InlineData(false, Answer.TapBeside, "Delete this download?")]
    public void DeleteFromThePanel_AsksFirst_AndDeletesOnlyOnDelete(bool all, Answer answer, string question)
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        app.DownloadFully("paris");
        app.Menu.OpenDownloadMenu(true);
        app.World.StepFrames(2);
        var dialog = app.Menu.deleteConfirmation!;
        // Both triggers lead to the same dialog; what differs is the scope, and with it the title
        // and body text checked below.
        var trash = all
            ? app.Refs.downloadPanel.gameObject.Find("Header")!.Find("Delete all")!
            : app.ButtonOf("paris").downloadCopy!.deleteButton!;

        trash.GetComponent<Button>()!.Click();
        app.World.StepFrames(2);
        Assert.True(dialog.IsAsking);
        Assert.Equal(question, dialog.title!.text);
        Assert.Contains(all ? "Every video and photo" : "“Paris Cafés”", dialog.body!.text, StringComparison.Ordinal);
        // Both flags must still be set while the question shows, which proves that the tap on the
        // trash alone deletes nothing.
        Assert.True(app.Entry("rome").dataDownloadedToDevice && app.Entry("paris").dataDownloadedToDevice, "deleted before the person answered");

        var card = dialog.gameObject.Find("Card")!;
        switch (answer)
        {
            case Answer.Delete:
                app.AnswerDeleteConfirmation();
                break;
            case Answer.Cancel:
                card.Find("Cancel")!.GetComponent<Button>()!.Click();
                break;
            case Answer.TapBeside:
                dialog.gameObject.Find("Backdrop")!.GetComponent<Button>()!.Click();
                break;
            // Handles BackKey, and would also catch any value added to Answer without its own
            // case.
            default:
                app.Fakes.Input.PressBack();
                break;
        }

        app.World.StepFrames(2);
        Assert.False(dialog.IsAsking);
        bool deleted = answer == Answer.Delete;
        // Rome goes only when everything is deleted, while Paris goes on any confirmed delete. For
        // a row delete, deleted is true and all is false, so Rome is expected to stay and Paris to
        // be gone.
        Assert.Equal(!(deleted && all), app.Entry("rome").dataDownloadedToDevice);
        Assert.Equal(!deleted, app.Entry("paris").dataDownloadedToDevice);
        // The app must still be in the download panel: with BackKey, the press closes the dialog
        // and does not also leave the panel.
        Assert.Equal(Veltaro.App.App.V_GameManager.AppState.DownloadPanel, app.Game.currentAppState);
    }

    /// <summary>
    /// Guards against deleting by a remembered index. Paris is at 1 when the question opens and at
    /// 0 when it is answered, so a stale index 1 would delete Rome instead.
    /// </summary>
    [Fact]
    public void RowDeleteConfirmed_AfterTheCatalogueRenumberedItsEntries_DeletesTheMediaAskedAbout()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        app.DownloadFully("paris");
        app.Menu.OpenDownloadMenu(true);
        app.World.StepFrames(2);
        app.ButtonOf("paris").downloadCopy!.deleteButton!.GetComponent<Button>()!.Click();
        Assert.True(app.Menu.deleteConfirmation!.IsAsking);

        // While the question shows, a new catalogue puts Rome where Paris was.
        app.Online(CatalogueText.OneCategory("Everything", [new CatalogueEntry("paris", "Paris Cafés"), new CatalogueEntry("rome", "Rome Old Town"), new CatalogueEntry("crete", "Crete Beach")]));
        app.Game.ConnectToBackEndAndGetMetaData();
        app.World.Advance(2);
        // Confirms that the new catalogue really took effect before the answer; without the shift
        // the test would prove nothing.
        Assert.Equal(0, app.Index("paris"));

        app.AnswerDeleteConfirmation();
        app.World.StepFrames(2);
        Assert.False(app.Entry("paris").dataDownloadedToDevice);
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
    }

    [Fact]
    public void DeletingOneOfThreeCopies_SwitchesScrollingOffAtOnce()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        app.DownloadFully("paris");
        app.DownloadFully("ph");
        app.Refs.menuUi.downloadCanvas.SetActive(true);
        app.World.Step(1.0 / 60);
        Assert.True(app.Refs.downloadPanel.downloadedMediaScroll.enabled);

        // Calls the row's delete directly, without the dialog, and no frame is stepped before the
        // assertions. Going from three copies to two must therefore switch scrolling off inside
        // this call.
        app.ButtonOf("paris").downloadCopy!.deleteDownloadedData();

        Assert.False(app.Refs.downloadPanel.downloadedMediaScroll.enabled);
        Assert.Equal(2, app.Menu.buttonList2DCopyusedInDownloads.Count);
    }

    [Theory]
    [InlineData(false, "paris")] // downloaded in this run
    [InlineData(false, "rome")] // the first item of the catalogue
    [InlineData(true, "ph")] // stored before a restart: the rows come from the matching at start-up
    [InlineData(true, "paris")]
    public void TheTrashOfARow_DeletesThatRowsDownload_AndNoOther(bool restarted, string tapped)
    {
        string[] stored = ["rome", "paris", "ph"];
        // In the restart case the files and records are written by the callback handed to Start;
        // otherwise the loop below downloads the same three items in the running app.
        using var app = restarted ? DownloadWorld.Start(w => StoreBeforeStart(w, stored), Catalogue) : DownloadWorld.Start(Catalogue);
        if (!restarted)
        {
            foreach (string id in stored)
            {
                app.DownloadFully(id, [1, 2, 3]);
            }
        }

        app.Menu.OpenDownloadMenu(true);
        app.World.Advance(0.5);
        Assert.Equal(3, app.Menu.buttonList2DCopyusedInDownloads.Count);

        // The person taps the trash drawn on the row, not a method of the row.
        var row = app.Menu.buttonList2DCopyusedInDownloads.Single(c => app.Game.videoDataList[c.videoIndexDatabase].uniqueID == tapped);
        row.deleteButton!.GetComponent<Button>()!.Click();
        app.AnswerDeleteConfirmation();
        app.World.Advance(0.5);

        Assert.False(app.Entry(tapped).dataDownloadedToDevice);
        Assert.False(File.Exists(app.PathOf(StoredName(app, tapped))));
        string[] kept = [.. stored.Where(id => id != tapped)];
        // Both sides are sorted because only the set of surviving records matters here, not their
        // order.
        Assert.Equal(kept.Order(), app.DownloadedRecords().Select(r => r.UniqueID!).Order());
        Assert.All(kept, id => Assert.True(File.Exists(app.PathOf(StoredName(app, id))), id + " lost its file"));
        // Resolves the remaining rows through their indexes again, so a row left pointing at the
        // wrong entry is caught even when the count is right.
        Assert.Equal(kept.Order(), app.Menu.buttonList2DCopyusedInDownloads.Select(c => app.Game.videoDataList[c.videoIndexDatabase].uniqueID!).Order());
    }

    [Fact]
    public void AddNewItemToDownloads_CopiesTheButtonsContent_IntoThePanel()
    {
        using var app = DownloadWorld.Start(Catalogue);
        var source = app.ButtonOf("rome");

        // The copy is checked straight after the call, with no frame in between, so parent, index,
        // text and sprite must all be set by the time it returns.
        var copy = app.Refs.downloadPanel.addNewItemToDownloads(source)!;

        Assert.Same(app.Refs.downloadPanel.downloadedMediaPanelParent, copy.gameObject.Parent);
        Assert.True(copy.isThisADownloadedCopy);
        Assert.True(copy.deleteButton!.activeSelf);
        Assert.Equal(source.videoIndexDatabase, copy.videoIndexDatabase);
        Assert.Equal("Rome Old Town", copy.text!.text);
        Assert.Same(source.thumbnail!.sprite, copy.thumbnail!.sprite);
        Assert.Contains(copy, app.Menu.buttonList2DCopyusedInDownloads);
    }

    /// <summary>
    /// Builds the file name from the encoded id, with the video or photo form chosen by the entry.
    /// It still works after a deletion because the entry itself stays in the catalogue.
    /// </summary>
    private static string StoredName(AppFixture app, string id) =>
        app.Entry(id).isItAVideo ? FileNames.Video(FileNames.encodeString(id)) : FileNames.Photo(FileNames.encodeString(id));

    // What an earlier run left: each media file and its record, newest first.
    private static void StoreBeforeStart(AppFixture w, string[] ids)
    {
        // Writing the media file is a side effect of this lazy query; ToArray runs it once, so the
        // files exist before the record list is saved. Reversing turns rome, paris, ph into ph,
        // paris, rome.
        var records = ids.Reverse().Select(id =>
        {
            // Kind and title come from the static table, so preparing the storage does not depend
            // on loaded catalogue entries.
            bool video = Catalogue.Single(c => c.Item1 == id).Item3;
            string name = video ? FileNames.Video(FileNames.encodeString(id)) : FileNames.Photo(FileNames.encodeString(id));
            File.WriteAllBytes(w.PathOf(name), [1, 2, 3]);
            return new V_DownloadedVideoJson
            {
                UniqueID = id,
                videoName = Catalogue.Single(c => c.Item1 == id).Item2,
                shortThumbnailPath = FileNames.Thumbnail(FileNames.encodeString(id)),
                videomp4Path = video ? name : "",
                image360Path = video ? "" : name,
                versionNumber = "1.0",
                videoOrImage = video,
                mediaTags = "",
                stereo = "none",
            };
        }).ToArray();
        File.WriteAllText(w.PathOf(LocalStore.DownloadedFileName), JsonHelper.ToJson(records, prettyPrint: true));
    }
}
