/*
 * Checks that a video left part way is kept with its position, offered again on the list and the
 * detail screen, and resumed there. Watch drives most tests: it opens a video from its detail
 * screen, plays the part of the player by starting playback and giving a length, and waits until
 * the black cover lifts. Leaving with transitionTo2DMode then records the position, which the
 * tests read from Media.Positions, the saved file or the screens. What the player was told is read
 * from its Calls log. The last tests on the store use PlaybackPositions directly on a temporary
 * folder, without the app.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.Tests.Menus;

namespace Veltaro.Tests.Playback;

public class ContinueWatchingTests
{
    /// <summary>
    /// In milliseconds, as the player counts. It is long enough that points such as 40 s lie far
    /// from both ends, where positions are not kept.
    /// </summary>
    private const float TenMinutes = 600_000;

    /// <summary>
    /// Follows one video through leaving, the saved record, both screens, reopening and leaving
    /// again. The three rows differ in how the viewer is entered and in where the video is opened
    /// from, while the resume rules must be the same.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // the stream in the magic window
    [InlineData(true, false)] // the stream in VR
    [InlineData(false, true)] // the downloaded copy
    public void LeftBeforeItsEnd_OpensAgainWhereItWasLeft_CoveredUntilThere(bool vr, bool stored)
    {
        using var w = PlaybackWorld.Start();
        if (stored)
        {
            w.MarkStored("rome", "rome_video.mp4");
        }

        Watch(w, "rome", 40, vr);
        w.Game.transitionTo2DMode();
        float left = w.Media.Positions.ResumePointMs("rome");
        // Playback advances by frames and already runs while the cover lifts, so the kept point
        // may lie slightly past the 40 s watched. The exact value is held in left, and later steps
        // compare with that.
        Assert.InRange(left, 40_000, 40_500);

        // Kept in its own file, and shown on the list and on the detail screen, resume chosen.
        using (var file = JsonDocument.Parse(w.ReadFile(PlaybackPositions.FileName)))
        {
            var record = Assert.Single(file.RootElement.GetProperty("Items").EnumerateArray());
            Assert.Equal("rome", record.GetProperty("UniqueID").GetString());
            // The file holds whole milliseconds, so the fraction of the point in memory is cut off
            // before comparing.
            Assert.Equal((long)left, record.GetProperty("positionMs").GetInt64());
        }

        var row = Row(w, "rome");
        Assert.True(row.watchedLine!.gameObject.activeSelf);
        // The line shows the watched share of the length: about 40,000 of 600,000 ms, or 0.067.
        Assert.Equal(left / TenMinutes, row.watchedLine.value, 3);
        w.ShowDetail("rome");
        var d = w.Detail;
        Assert.True(d.resumeChoice!.activeInHierarchy);
        Assert.Equal("Resume from 0:40", ResumeLabel(d));
        Assert.True(d.resumeChosenMark!.activeSelf);
        Assert.False(d.startOverChosenMark!.activeSelf);

        // An impatient second tap on the choice already made changes nothing.
        w.Tap(d.resumeButton!);
        w.Tap(d.resumeButton!);
        Assert.True(d.resumeChosenMark.activeSelf);

        // The count is taken before entering, because StepUntilOpened waits for an open beyond it.
        // Taken afterwards, it could already include the open being waited for.
        int opens = w.Opens;
        Enter(w, vr);
        Assert.True(w.StepUntilOpened(opens));
        Assert.Equal(stored ? AbsolutePathOrUrl(w.PathOf("rome_video.mp4")) : AbsolutePathOrUrl(AppFixture.Server + "/media/rome-2k.mp4"), w.Player.Calls.Last(c => c.StartsWith("Open(", StringComparison.Ordinal)));
        w.Player.FastSeekShortfallMs = 800; // a key frame before the point: playback runs on to it under the cover
        w.Player.StartPlayback(1920);
        w.Player.LengthMs = TenMinutes;
        // The log holds the number as text, so it is formatted without regard to the machine's
        // culture; a decimal comma would make the search miss the call.
        string seek = $"FastSeek({left.ToString(CultureInfo.InvariantCulture)})";
        Assert.True(w.World.StepUntil(() => w.Player.Calls.Contains(seek), maxSeconds: 2));
        // The log also holds the first viewing, so the check starts at the last Open. A seek to
        // zero after that would mean the video began from its start before jumping.
        Assert.DoesNotContain("Seek(0)", w.Player.Calls.Skip(w.Player.Calls.ToList().FindLastIndex(c => c.StartsWith("Open(", StringComparison.Ordinal))));
        // The seek lands 800 ms short. Half a second later playback is still about 300 ms before
        // the point, so picture and sound must still be held back; both are released once the
        // point is passed.
        w.World.Advance(0.5);
        Assert.True(w.Media.blackSphere!.activeSelf);
        Assert.True(w.Player.Muted);
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 2));
        Assert.True(w.Player.CurrentTimeMs > left);
        Assert.False(w.Player.Muted);

        // Watched on from there, and left again: the later point is kept.
        w.World.Advance(10);
        w.Game.transitionTo2DMode();
        // The upper bound leaves room for the time played between reaching the point and the
        // lifted cover being noticed, on top of the ten seconds.
        Assert.InRange(w.Media.Positions.ResumePointMs("rome"), left + 10_000, left + 11_500);
    }

    /// <summary>
    /// A negative watchSeconds means the viewer is left after the open but before playback starts.
    /// keptSeconds is the point expected afterwards, with 0 for none.
    /// </summary>
    [Theory]
    [InlineData(-1, 40)] // back before it even began: nothing was watched, where it was left stays
    [InlineData(3, 0)] // watched three seconds from the start: too early to keep, the old point is gone too
    [InlineData(20, 20)] // watched on: the new point replaces the old one
    public void StartOver_PlaysFromTheBeginning(double watchSeconds, int keptSeconds)
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 40);
        w.Game.transitionTo2DMode();

        w.ShowDetail("rome");
        w.Tap(w.Detail.startOverButton!);
        Assert.True(w.Detail.startOverChosenMark!.activeSelf);
        Assert.False(w.Detail.resumeChosenMark!.activeSelf);
        // Marks the end of the first viewing in the log, so that the seeks checked below belong to
        // this opening alone.
        int calls = w.Player.Calls.Count;
        int opens = w.Opens;
        w.Game.transitionfrom2DtoMagicWindow();
        Assert.True(w.StepUntilOpened(opens));
        // The start point is already settled when the open is made, before the player has reported
        // anything.
        Assert.Equal(0, w.Media.StartPointMs);
        if (watchSeconds >= 0)
        {
            w.Player.StartPlayback(1920);
            w.Player.LengthMs = TenMinutes;
            Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3));
            Assert.Contains("Seek(0)", w.Player.Calls.Skip(calls));
            Assert.DoesNotContain(w.Player.Calls.Skip(calls), c => c.StartsWith("FastSeek(", StringComparison.Ordinal));
            w.World.Advance(watchSeconds);
        }

        w.Game.transitionTo2DMode();
        // When nothing should be kept the range closes to exactly 0. Otherwise 600 ms are allowed
        // for frames and the lifting cover, so 20 s may be kept as up to 20,600 ms.
        Assert.InRange(w.Media.Positions.ResumePointMs("rome"), keptSeconds * 1000, keptSeconds == 0 ? 0 : (keptSeconds * 1000) + 600);

        // Back on the detail screen, which stayed open behind the viewer: it shows what is kept now.
        w.World.StepFrames(2);
        // The choice and the line on the list must agree with the store: both show for a kept
        // point and both go when there is none, without the detail screen being opened again.
        Assert.Equal(keptSeconds > 0, w.Detail.resumeChoice!.activeInHierarchy);
        Assert.Equal(keptSeconds > 0, Row(w, "rome").watchedLine!.gameObject.activeSelf);
    }

    /// <summary>
    /// Uses nothing but keys once the detail screen is up, so it covers both the focus order and
    /// what Enter does on the choice.
    /// </summary>
    [Fact]
    public void ByKeyboard_TheChoiceComesRightBeforeTheWaysToWatch_AndEnterMakesIt()
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 40);
        w.Game.transitionTo2DMode();
        w.World.StepFrames(2);
        var d = w.Detail;
        var events = Veltaro.Engine.UI.EventSystem.current!;
        var order = events.FocusableButtons();
        // IndexOf gives -1 for a button outside the focus order, which is checked first so that
        // the failure names the cause.
        int at = order.IndexOf(d.resumeButton!);
        Assert.True(at >= 0, "the resume choice takes no focus");
        Assert.Equal([d.resumeButton, d.startOverButton, d.playWithVRButton, d.playWithMobileButton], order.Skip(at).Take(4));

        // Tabs until the start-over button has the focus. The limit is one press more than there
        // are buttons, so a focus that never arrives ends in a failed assertion and not in an
        // endless loop.
        for (int i = 0; i <= order.Count && events.FocusedButton != d.startOverButton; i++)
        {
            w.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Tab);
            w.World.StepFrames(1);
        }

        Assert.Equal(d.startOverButton, events.FocusedButton);
        w.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Enter);
        w.World.StepFrames(1);
        Assert.True(d.startOverChosenMark!.activeSelf);
        // Two presses go from start over past the VR button to the mobile one, following the order
        // asserted above; hence Enter leads to the magic window.
        w.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Tab);
        w.World.StepFrames(1);
        w.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Tab);
        w.World.StepFrames(1);
        int opens = w.Opens;
        w.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Enter);
        Assert.True(w.StepUntilOpened(opens));
        Assert.Equal(V_GameManager.AppState.MagicWindow, w.Game.currentAppState);
        Assert.Equal(0, w.Media.StartPointMs);
    }

    /// <summary>
    /// Selects how the second viewing ends in the test below; none of these endings may leave a
    /// point to resume from.
    /// </summary>
    public enum Ending
    {
        Finished,
        LeftInItsLastSeconds,
        LeftInItsFirstSeconds,
    }

    [Theory]
    [InlineData(Ending.Finished)] // the player's end: watched
    [InlineData(Ending.LeftInItsLastSeconds)] // within its last 5 s: watched too
    [InlineData(Ending.LeftInItsFirstSeconds)] // left a moment after it first began: keeps nothing
    public void WatchedToItsEnd_OrLeftAtEitherEnd_StartsFromTheBeginningNextTime(Ending ending)
    {
        using var w = PlaybackWorld.Start();
        // The first two endings begin with a kept point, so that finding 0 later proves it was
        // removed. The third has no earlier viewing and proves that none is made.
        if (ending != Ending.LeftInItsFirstSeconds)
        {
            Watch(w, "rome", 40);
            w.Game.transitionTo2DMode();
            Assert.True(w.Media.Positions.ResumePointMs("rome") > 0);
        }

        // With a kept point this resumes near 40 s; without one it plays from the start. The third
        // ending adds three seconds, so it leaves about 4 s in.
        Watch(w, "rome", 1);
        switch (ending)
        {
            case Ending.Finished:
                w.Player.Finish();
                // No transition is called here: the app itself must go back to the detail screen
                // when the player reports the end.
                w.World.StepFrames(2);
                Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
                break;
            case Ending.LeftInItsLastSeconds:
                // At 596,000 of 600,000 ms the video is inside its last 5 s. The frames stepped
                // next let the app see the new time before the viewer is left.
                w.Player.CurrentTimeMs = TenMinutes - 4_000; // the person dragged the time bar near the end
                w.World.StepFrames(2);
                w.Game.transitionTo2DMode();
                break;
            case Ending.LeftInItsFirstSeconds:
                w.World.Advance(3);
                w.Game.transitionTo2DMode();
                break;
        }

        Assert.Equal(0, w.Media.Positions.ResumePointMs("rome"));
        w.FlushWrites();
        // A missing file is as good as an empty one, since the ending that keeps nothing may have
        // had nothing to write. Pending writes are flushed first, so an old record cannot hide
        // behind a late write.
        Assert.Empty(w.FileExists(PlaybackPositions.FileName) ? JsonHelper.FromJson<PlaybackPosition>(w.ReadFile(PlaybackPositions.FileName)) : []);
        Assert.False(Row(w, "rome").watchedLine!.gameObject.activeSelf);
        w.World.StepFrames(2);
        Assert.False(w.Detail.resumeChoice!.activeInHierarchy);
    }

    /// <summary>
    /// The kept point is about 40 s and the video is now 30 s long, so there is nothing to seek to.
    /// The length is known only from the player, which is why this is decided after the open.
    /// </summary>
    [Fact]
    public void KeptPointPastTheEndOfTheVideoNow_StartsFromTheBeginning_AndIsForgotten()
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 40);
        w.Game.transitionTo2DMode();

        // The same identity now names a shorter video.
        Watch(w, "rome", 0, lengthMs: 30_000);
        // The tail of the log is enough to cover this opening and leaves out the calls of the
        // first viewing.
        Assert.Contains("Seek(0)", w.Player.Calls.TakeLast(8));
        Assert.DoesNotContain(w.Player.Calls.TakeLast(8), c => c.StartsWith("FastSeek(", StringComparison.Ordinal));
        // The viewer is still open here, so the old point was dropped on the way in and not by
        // leaving.
        Assert.Equal(0, w.Media.Positions.ResumePointMs("rome"));
    }

    /// <summary>
    /// Loses the connection at two moments of a resumed viewing. The reopened stream must again
    /// seek to a point, though which point depends on whether the video had been shown yet.
    /// </summary>
    [Theory]
    [InlineData(false)] // lost while it plays on from where it was left
    [InlineData(true)] // lost while it still seeks there under the cover
    public void ResumedStream_LostAndReopened_GoesOnWhereItStopped(bool lostBeforeShown)
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 40);
        w.Game.transitionTo2DMode();
        float left = w.Media.Positions.ResumePointMs("rome");

        w.ShowDetail("rome");
        int opens = w.Opens;
        w.Game.transitionfrom2DtoMagicWindow();
        Assert.True(w.StepUntilOpened(opens));
        // Landing two seconds short keeps the cover down long enough to lose the stream while it
        // is still catching up.
        w.Player.FastSeekShortfallMs = 2000;
        w.Player.StartPlayback(1920);
        w.Player.LengthMs = TenMinutes;
        if (lostBeforeShown)
        {
            Assert.True(w.World.StepUntil(() => w.Player.Calls.Any(c => c.StartsWith("FastSeek(", StringComparison.Ordinal)), maxSeconds: 2));
        }
        else
        {
            Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 4));
            w.World.Advance(5);
        }

        float stoppedAt = w.Player.CurrentTimeMs;
        w.PingDown = true;
        // The stall comes while the ping fails, and together they must be taken as a lost
        // connection. Once the ping answers again, the app reopens the stream by itself.
        w.Player.Stall();
        Assert.True(w.World.StepUntil(() => w.Media.connectionLostDuringPlayback, maxSeconds: 1));
        // Counted again, since the wait below is for the reopening and the first open is already
        // in the earlier number.
        opens = w.Opens;
        w.PingDown = false;
        Assert.True(w.World.StepUntil(() => w.Opens > opens, maxSeconds: 8));
        // The second seek lands exactly, so the cover can lift as soon as playback is at the
        // target.
        w.Player.FastSeekShortfallMs = 0;
        w.Player.StartPlayback(1920);
        w.Player.LengthMs = TenMinutes;
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 8));

        // Never from the beginning: where it was left when the loss came first, else where it stopped.
        float target = lostBeforeShown ? left : stoppedAt;
        Assert.Contains($"FastSeek({target.ToString(CultureInfo.InvariantCulture)})", w.Player.Calls.Skip(w.Player.Calls.Count - 12));
        Assert.DoesNotContain("Seek(0)", w.Player.Calls.Skip(w.Player.Calls.Count - 12));
        w.World.Advance(2);
        w.Game.transitionTo2DMode();
        // Two seconds are watched after the reopening. The wide range takes in the frames around
        // the lifting cover.
        Assert.InRange(w.Media.Positions.ResumePointMs("rome"), target + 1_000, target + 3_500);
    }

    [Fact]
    public void WhilePlaying_ThePositionIsSavedNowAndThen_SoACrashLosesOnlySeconds()
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 12);
        w.FlushWrites();
        var kept = Assert.Single(JsonHelper.FromJson<PlaybackPosition>(w.ReadFile(PlaybackPositions.FileName)));
        // The last save can be at most one period old, with half a second to spare for frames. It
        // cannot lie beyond the 12 s by much, as the upper bound shows.
        Assert.InRange(kept.positionMs, 12_000 - (PositionSaveMs + 500), 12_000);

        // The app stops here without leaving the viewer; the next start offers that point.
        using var again = new AppFixture(w).Online(w.Master!).StartAndSettle();
        Assert.Equal(kept.positionMs, again.Media.Positions.ResumePointMs("rome"));
    }

    /// <summary>
    /// Quits from inside the viewer without a transition back. The range is half a second to either
    /// side of 13.5 s, so an older periodic save would not do if it lay before 13 s.
    /// </summary>
    [Fact]
    public void AppEndingWithAVideoOnScreen_KeepsWhereItWas_NotOnlyTheLastPeriodicSave()
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 13.5);
        w.World.Quit();
        w.FlushWrites();
        var kept = Assert.Single(JsonHelper.FromJson<PlaybackPosition>(w.ReadFile(PlaybackPositions.FileName)));
        Assert.InRange(kept.positionMs, 13_000, 14_000);
    }

    /// <summary>
    /// Positions follow the catalogue: a video the server no longer lists loses its point, while
    /// one still listed keeps it. Merely failing to reach the server must not count as a removal.
    /// </summary>
    [Fact]
    public void LeavingTheCatalogue_ForgetsItsPosition_EvenWithItsDetailScreenOpen_WhileAnOfflineStartKeepsThem()
    {
        using var w = PlaybackWorld.Start();
        Watch(w, "rome", 40);
        w.Game.transitionTo2DMode();
        Watch(w, "alps", 30);
        w.Game.transitionTo2DMode();

        // An offline start on the cached catalogue keeps both.
        using (var offline = new AppFixture(w).Offline().StartAndSettle())
        {
            Assert.True(offline.Media.Positions.ResumePointMs("rome") > 0);
            Assert.True(offline.Media.Positions.ResumePointMs("alps") > 0);
            // Flushed before this app is disposed, so that whatever the offline start writes is on
            // disk before the online app goes on with the same records.
            offline.FlushWrites();
        }

        // The server drops alps while its detail screen shows it: the next check rebuilds the catalogue.
        w.ShowDetail("alps");
        Assert.True(w.Detail.resumeChoice!.activeInHierarchy);
        w.Master = CatalogueText.OneCategory("Everything", [new CatalogueEntry("rome", "Item rome") { Kind = "video", Runtime = "0:10" }]);
        int opens = w.Opens;
        // The click asks for playback, but the check finds the changed catalogue first. The notice
        // must appear, no open may follow, and the choice must go from the screen that was already
        // showing it.
        w.Click(w.Detail.playWithMobileButton!, 1);
        Assert.True(w.Menu.serverHasBeenUpdated.activeSelf);
        Assert.Equal(opens, w.Opens);
        Assert.False(w.Detail.resumeChoice.activeInHierarchy);
        Assert.Equal(0, w.Media.Positions.ResumePointMs("alps"));
        Assert.True(w.Media.Positions.ResumePointMs("rome") > 0);
        Assert.Equal(["rome"], JsonHelper.FromJson<PlaybackPosition>(w.ReadFile(PlaybackPositions.FileName)).Select(p => p.UniqueID));
    }

    /// <summary>
    /// Each row is a file that cannot be used for a different reason. In every case the app must
    /// start, keep the old content under another name, and go on with an empty store.
    /// </summary>
    [Theory]
    [InlineData("garbage")] // not JSON at all
    [InlineData("shape")] // JSON, but not the records
    [InlineData("huge")] // records, but more bytes than are read
    public void DamagedFile_IsSetAsideAndReadAsEmpty(string damage)
    {
        string text = damage switch
        {
            "garbage" => "\u0001\u0002 not json {[",
            "shape" => """{"Items": {"UniqueID": "rome", "positionMs": "soon"}}""",
            _ => """{"Items": [{"UniqueID": "rome", "positionMs": 40000, "lengthMs": 600000}]}""" + new string(' ', PlaybackPositions.MaxBytes),
        };
        // The app is put together by hand because the damaged file has to be in the data folder
        // before the start; PlaybackWorld.Start hands back an app that is already running.
        var master = CatalogueText.OneCategory("Everything", [.. PlaybackWorld.DefaultItems.Select(i => new CatalogueEntry(i.Id, "Item " + i.Id) { Kind = i.Kind, Stereo = i.Stereo, Runtime = "0:10" })]);
        using var w = new AppFixture().WithPhotos().Online(master);
        File.WriteAllText(w.PathOf(PlaybackPositions.FileName), text);
        w.StartAndSettle();

        Assert.Empty(w.Media.Positions.Records);
        string aside = Assert.Single(Directory.GetFiles(w.DataFolder, PlaybackPositions.FileName + ".damaged-*"));
        // The copy set aside must hold the content unchanged, while the file in use is replaced by
        // the empty form so that later saves and starts find valid JSON.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(JsonHelper.EmptyForm, w.ReadFile(PlaybackPositions.FileName));
        w.ShowDetail("rome");
        Assert.False(w.Detail.resumeChoice!.activeInHierarchy);

        // Watching goes on as on a first start.
        Watch(w, "rome", 40);
        w.Game.transitionTo2DMode();
        Assert.Equal(["rome"], JsonHelper.FromJson<PlaybackPosition>(w.ReadFile(PlaybackPositions.FileName)).Select(p => p.UniqueID));
    }

    /// <summary>
    /// Records are ordered by when they were left, latest first, and the oldest fall off at the
    /// cap. Positions differ by entry, so the comparison after reading back also catches values
    /// that have changed places.
    /// </summary>
    [Fact]
    public void Cap_KeepsTheMostRecentlyLeft_AndTheFileReadsBackAlike()
    {
        using var folder = new TempFolder();
        var positions = new PlaybackPositions(folder.Path, NullLogger.Instance, TimeProvider.System);
        int extra = 5;
        // Five more than fit are recorded, so video0 to video4 are pushed out and video5 is the
        // oldest one left.
        for (int i = 0; i < PlaybackPositions.MaxEntries + extra; i++)
        {
            positions.Record("video" + i, 60_000 + i, TenMinutes);
        }

        // video7 is still in the list, so recording it moves it to the front without a new entry;
        // had it been added twice, video5 would have been pushed out.
        positions.Record("video7", 90_000, TenMinutes); // left again: the most recent now
        // One character over the limit. The identity must be refused altogether, or it would stand
        // first in place of video7.
        positions.Record(new string('x', PlaybackPositions.MaxIdLength + 1), 60_000, TenMinutes); // no identity of the catalogue's
        Assert.Equal(PlaybackPositions.MaxEntries, positions.Records.Count);
        Assert.Equal("video7", positions.Records[0].UniqueID);
        Assert.Equal("video" + (PlaybackPositions.MaxEntries + extra - 1), positions.Records[1].UniqueID);
        Assert.DoesNotContain(positions.Records, r => r.UniqueID is "video0" or "video4");
        Assert.Contains(positions.Records, r => r.UniqueID == "video5");

        positions.Flush();
        // A full store has to stay under the limit for reading, or the next start would set aside
        // a file the app itself wrote.
        Assert.True(new FileInfo(folder.File(PlaybackPositions.FileName)).Length < PlaybackPositions.MaxBytes);
        var read = new PlaybackPositions(folder.Path, NullLogger.Instance, TimeProvider.System);
        Assert.Equal(positions.Records.Select(r => (r.UniqueID, r.positionMs)), read.Records.Select(r => (r.UniqueID, r.positionMs)));
        // No temporary file and no damaged copy may remain beside the saved one.
        Assert.Equal([PlaybackPositions.FileName], folder.Names());
    }

    /// <summary>
    /// A bad record costs only itself, unlike a file of the wrong shape, which is set aside whole.
    /// Of two records for the same video the first counts, so rome stays at 40,000 ms and not
    /// 9,000.
    /// </summary>
    [Fact]
    public void RecordsThatNameNoVideoOrATimeBelowZero_AreSkipped_TheFileIsNotSetAside()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(PlaybackPositions.FileName), """
            {"Items": [
              {"UniqueID": "rome", "positionMs": 40000, "lengthMs": 600000},
              {"positionMs": 1000, "lengthMs": 600000},
              {"UniqueID": "", "positionMs": 1000},
              {"UniqueID": "alps", "positionMs": -5, "lengthMs": 600000},
              null,
              {"UniqueID": "rome", "positionMs": 9000, "lengthMs": 600000},
              {"UniqueID": "prague", "positionMs": 7000}
            ]}
            """);
        var positions = new PlaybackPositions(folder.Path, NullLogger.Instance, TimeProvider.System);
        Assert.Equal([("rome", 40000L), ("prague", 7000L)], positions.Records.Select(r => (r.UniqueID!, r.positionMs)));
        // The position is usable without a length, but a share of the whole cannot be worked out
        // from it.
        Assert.Null(positions.WatchedFraction("prague")); // no length known: no line
        Assert.Equal([PlaybackPositions.FileName], folder.Names());
    }

    /// <summary>
    /// Changing media inside VR skips the usual way out through transitionTo2DMode, so the switch
    /// itself has to record the video being left. nextKeptSeconds is also the switch between the
    /// cases: above 0 the next item is a video, at 0 a photo.
    /// </summary>
    [Theory]
    [InlineData("alps", 30)] // another video: it opens where it was left
    [InlineData("prague", 0)] // a photo
    public void SwitchingMediaInsideVr_KeepsWhereTheVideoWasLeft_AndResumesTheNext(string next, int nextKeptSeconds)
    {
        using var w = PlaybackWorld.Start();
        // Gives alps a point of its own first, so that the later switch to it has something to
        // resume.
        Watch(w, "alps", 30, vr: true);
        w.Game.transitionTo2DMode();
        Watch(w, "rome", 40, vr: true);

        // The VR menu's grid starts the next media from inside VR, with no detail screen in between.
        int opens = w.Opens;
        int calls = w.Player.Calls.Count;
        if (nextKeptSeconds > 0)
        {
            w.Media.startPlayingVideo(w.IndexOf(next), true);
        }
        else
        {
            w.Media.startShowingImage(w.IndexOf(next), true);
        }

        // Checked before any frame is stepped: the point must be kept at the moment of the switch,
        // before the player's time belongs to the next media.
        Assert.InRange(w.Media.Positions.ResumePointMs("rome"), 40_000, 40_500);
        if (nextKeptSeconds > 0)
        {
            Assert.True(w.StepUntilOpened(opens));
            w.Player.StartPlayback(1920);
            w.Player.LengthMs = TenMinutes;
            Assert.True(w.World.StepUntil(() => w.Player.Calls.Skip(calls).Any(c => c.StartsWith("FastSeek(", StringComparison.Ordinal)), maxSeconds: 3));
            // Opening the next video must neither move its point nor overwrite it with rome's;
            // about 30 s is still kept, and the seek goes to exactly that value.
            Assert.InRange(w.Media.Positions.ResumePointMs(next), nextKeptSeconds * 1000, (nextKeptSeconds * 1000) + 500);
            Assert.Contains($"FastSeek({w.Media.Positions.ResumePointMs(next).ToString(CultureInfo.InvariantCulture)})", w.Player.Calls.Skip(calls));
        }
    }

    /// <summary>
    /// The save period in milliseconds, taken from the app's own constant so that the bound in the
    /// crash test follows it.
    /// </summary>
    private const float PositionSaveMs = (float)(V_MediaManager.PositionSavePeriodSeconds * 1000);

    /// <summary>Opens <paramref name="id"/> from its detail screen as it stands, plays it uncovered, then watches on for <paramref name="seconds"/>.</summary>
    private static void Watch(AppFixture w, string id, double seconds, bool vr = false, float lengthMs = TenMinutes)
    {
        // The viewer is left open at the end, so the caller decides how the viewing ends. A second
        // call for the same video resumes at the kept point unless start over was chosen.
        int opens = w.Opens;
        w.ShowDetail(id);
        Enter(w, vr);
        Assert.True(w.StepUntilOpened(opens));
        w.Player.StartPlayback(1920);
        w.Player.LengthMs = lengthMs;
        // The cover lifts once the start point is reached, so seconds counts time watched with the
        // picture showing and not the time spent loading or seeking.
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 4));
        w.World.Advance(seconds);
    }

    /// <summary>
    /// Rebuilds the text under which the player logs an open, for comparing whole calls; it has to
    /// match that text to the letter.
    /// </summary>
    private static string AbsolutePathOrUrl(string path) => $"Open(AbsolutePathOrUrl, {path}, True)";

    /// <summary>
    /// Both ways into the viewer start from the detail screen and differ only in the mode, so tests
    /// can run the same steps for each.
    /// </summary>
    private static void Enter(AppFixture w, bool vr)
    {
        if (vr)
        {
            w.Game.transitionTo3DMode();
        }
        else
        {
            w.Game.transitionfrom2DtoMagicWindow();
        }
    }

    /// <summary>
    /// Goes from the identity through the data list to its button, so it does not matter what the
    /// row is labelled or whether its category is open.
    /// </summary>
    private static V_VideoButtonMainMenu Row(AppFixture w, string id) =>
        w.Game.videoDataList[w.IndexOf(id)].referenceToButtonMainScreen!.GetComponent<V_VideoButtonMainMenu>()!;

    private static string ResumeLabel(SelectedVideoMenu d) =>
        d.resumeButton!.gameObject.GetComponentInChildren<Veltaro.Engine.UI.Label>()!.text;
}
