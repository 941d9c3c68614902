using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Downloads;

/// <summary>
/// The downloads' steps over <see cref="AppFixture"/>: the app on a served catalogue of videos and photos
/// with thumbnails, stepped until the main list is up. Downloads go to the fake download service.
/// </summary>
internal static class DownloadWorld
{
    public static string Url4K(string id) => $"{AppFixture.Server}/media/{id}-4k.mp4";

    public static string Url2K(string id) => $"{AppFixture.Server}/media/{id}-2k.mp4";

    public static string PhotoUrl(string id) => $"{AppFixture.Server}/photos/{id}.png";

    /// <summary>The app on <paramref name="entries"/> (all packed top-bottom, so a record shows it keeps the packing), a second after its start-up finished.</summary>
    public static AppFixture Start(params (string Id, string Name, bool Video)[] entries) => Start(null, entries);

    /// <summary>As <see cref="Start(ValueTuple{string, string, bool}[])"/>, with <paramref name="beforeStart"/> run on the fixture before the scene is built.</summary>
    public static AppFixture Start(Action<AppFixture>? beforeStart, params (string Id, string Name, bool Video)[] entries) => Start(null, beforeStart, entries);

    /// <summary>The app started again on a copy of <paramref name="earlier"/>'s data folder, as after a quit, with the catalogue <paramref name="entries"/>.</summary>
    public static AppFixture Restart(AppFixture earlier, params (string Id, string Name, bool Video)[] entries) => Start(earlier, null, entries);

    private static AppFixture Start(AppFixture? earlier, Action<AppFixture>? beforeStart, (string Id, string Name, bool Video)[] entries)
    {
        var master = CatalogueText.OneCategory("Everything", [.. entries.Select(e => new CatalogueEntry(e.Id, e.Name) { Kind = e.Video ? "video" : "image", Stereo = "topbottom" })]);
        var app = new AppFixture(earlier).WithThumbnails().Online(master);
        beforeStart?.Invoke(app);
        app.StartAndSettle();
        app.World.Advance(1);

        // Most cases download the 2K file; the ones about the 4K choice turn this on themselves.
        app.Media.ableToPlay4K = false;
        Assert.True(app.Game.videoDataList.Count == entries.Length, "catalogue not built: " + string.Join(" | ", app.Fakes.Log.TextsOf(Veltaro.Engine.Platform.LogKind.Warning)));
        return app;
    }

    extension(AppFixture app)
    {
        public V_DownloadManager Manager => app.Refs.downloadManager;

        public string DownloadLabel => app.Detail.DownloadButton!.gameObject.GetComponentInChildren<Label>(includeInactive: true)!.text;

        public int Index(string id) => app.Game.findUniqueIDInDataList(id);

        public V_VideoData Entry(string id) => app.Game.videoDataList[app.Index(id)];

        public V_VideoButtonMainMenu ButtonOf(string id) => app.Entry(id).referenceToButtonMainScreen!.GetComponent<V_VideoButtonMainMenu>()!;

        /// <summary>Opens the detail screen of the entry, as a tap on its button does, and waits until its download button takes taps.</summary>
        public void OpenDetail(string id)
        {
            app.ButtonOf(id).selectVideoMainMenuOpenSecondMenu();
            app.World.Advance(0.3);
            Assert.True(app.Detail.gameObject.activeSelf);
            Assert.Equal(app.Index(id), app.Detail.index);
            app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds);
        }

        /// <summary>The detail screen's download button, with the check against the server in between.</summary>
        public void PressDownload()
        {
            app.Detail.DownloadButton!.Click();
            app.World.Advance(0.5);
        }

        /// <summary>Runs the download of the entry to the end, as the service delivers it.</summary>
        public void DownloadFully(string id, byte[]? content = null)
        {
            app.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(app.Index(id));
            app.World.Advance(0.3);
            app.Fakes.Downloads.Latest!.Succeed(content);
            app.World.Advance(1.5);
            Assert.True(app.Entry(id).dataDownloadedToDevice);
        }

        /// <summary>Taps Delete, once it takes taps, in the question asked before a delete; fails when it is not asking.</summary>
        public void AnswerDeleteConfirmation()
        {
            var dialog = app.Menu.deleteConfirmation!;
            Assert.True(dialog.IsAsking, "no question was asked before deleting");
            app.World.Advance(DeleteConfirmation.AnswerSettleSeconds + 0.1);
            dialog.gameObject.Find("Card")!.Find("Delete")!.GetComponent<Button>()!.Click();
        }

        /// <summary>Takes the connection away and steps until the watcher noticed; returns the time it did.</summary>
        public double LoseConnection()
        {
            app.PingDown = true;
            Assert.True(app.World.StepUntil(() => app.Manager.IsWaitingToRestart, maxSeconds: 10), "the watcher did not notice the loss");
            return app.World.Time;
        }

        /// <summary>The icon every VR download button shows; fails when they differ or there are none.</summary>
        public string? VrDownloadIcon()
        {
            var icons = app.Refs.vrMenu.downloadButtons.Select(b => (b.targetGraphic as Image)?.icon).Distinct().ToList();
            Assert.Single(icons);
            return icons[0];
        }

        public V_DownloadedVideoJson[] DownloadedRecords() =>
            JsonHelper.FromJson<V_DownloadedVideoJson>(File.ReadAllText(app.PathOf(LocalStore.DownloadedFileName)));

        /// <summary>Whether any of <paramref name="objects"/> is shown; fails when there are none.</summary>
        public bool AnyShown(List<SceneObject> objects)
        {
            Assert.NotEmpty(objects);
            return objects.Any(o => o.activeSelf);
        }
    }
}
