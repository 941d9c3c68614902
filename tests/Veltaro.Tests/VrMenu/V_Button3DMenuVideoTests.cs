/*
 * Drives the VR menu's video grid in a simulated world and checks what its slots do when clicked,
 * labelled or looked at. A test starts a world with a chosen number of catalogue entries, fills
 * the grid through display3DMenu, toggleMenuBaseOnDirection or populate3DButtonsData, then acts on
 * a slot and steps simulated time. Results are read from the used media index, the slot state and
 * what the fake player and HTTP layer recorded. Time has to be stepped between an action and its
 * checks, because the catalogue check, label sizing and gaze update are observed only after the
 * world has run.
 */
using System.Numerics;
using Veltaro.App.Scene;
using Veltaro.App.VrMenu;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.VrMenu;

public class V_Button3DMenuVideoTests
{
    /// <summary>
    /// What the master file looks like when the slot is clicked. Offline takes the whole fake
    /// network down and lets time pass before the click, while Unreachable fails only the master
    /// file's address, so the loss first shows during the check itself.
    /// </summary>
    public enum Server
    {
        Unchanged,
        ChangedSamePlace,
        ChangedEntryMoved,
        ChangedEntryGone,
        Offline,
        Down,
        Unreachable,
    }

    /// <summary>
    /// The second value is the catalogue index expected to start, or null when nothing may be
    /// opened.
    /// </summary>
    [Theory]
    [InlineData(Server.Unchanged, 5)]
    [InlineData(Server.ChangedSamePlace, 5)]
    [InlineData(Server.ChangedEntryMoved, 6)] // the entry is found one place later
    [InlineData(Server.ChangedEntryGone, null)] // 404 message, menu closed
    [InlineData(Server.Offline, null)] // nothing in VR; the button stays unusable
    [InlineData(Server.Down, 5)] // the master file answers 500: the catalogue in use stays
    [InlineData(Server.Unreachable, null)] // the master file gets no answer
    public void GridClick_RunsTheCatalogueCheck_AndActsOnEachOutcome(Server server, int? started)
    {
        using var w = VrWorld.Start(12);
        w.EnterVr(0);
        w.Ui.display3DMenu(0, false);
        var slot = w.Ui.button3DList[5];
        Assert.Equal(5, slot.videoIndex);

        switch (server)
        {
            case Server.ChangedSamePlace:
                // Only entry 11 gets a new name, so the text differs from the loaded catalogue
                // while entry 5 keeps both its id and its place.
                w.Master = VrWorld.MasterText(12, _ => false, i => i == 11 ? "Renamed" : "Place " + i + ".mp4");
                break;
            case Server.ChangedEntryMoved:
                // A new entry at the front pushes the ids back by one: index 5 now carries item4
                // and index 6 carries item5, the id that was clicked. Starting index 5 here would
                // play the wrong entry.
                w.Master = VrWorld.MasterText(13, _ => false, id: i => i == 0 ? "new" : "item" + (i - 1));
                break;
            case Server.ChangedEntryGone:
                // The count stays at 12 and index 5 still exists, but its id is now item5b. A
                // lookup by position would still find something to play; a lookup by id finds
                // nothing.
                w.Master = VrWorld.MasterText(12, _ => false, id: i => i == 5 ? "item5b" : "item" + i);
                break;
            case Server.Offline:
                w.Fakes.Http.Offline = true;
                w.World.Advance(3); // the monitor notices
                break;
            case Server.Down:
                w.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Status(500));
                break;
            case Server.Unreachable:
                w.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.NoConnection());
                break;
        }

        // Opens recorded during set-up are counted first and skipped later, so only those caused
        // by the click are judged.
        int opensBefore = Opens(w).Count;
        // No entry has index -1, so a value still at -1 afterwards proves that the click selected
        // nothing.
        w.Media.mediaIndexFromDatabaseUsedByPlayer = -1;
        slot.gameObject.GetComponent<GazeTarget>()!.PointerClick();
        // Checked before any time passes: the click itself locks the slot, whatever the catalogue
        // check finds later.
        Assert.False(slot.currentInteractable);
        w.World.Advance(0.5);

        var calls = Opens(w).Skip(opensBefore).ToList();
        if (started is { } index)
        {
            Assert.Equal(index, w.Media.mediaIndexFromDatabaseUsedByPlayer);
            // The expected file number follows the index, not the id: in the moved case the entry
            // with id item5 sits at index 6 and item6-2k.mp4 is opened. Assert.Single also rules
            // out a second open.
            Assert.Contains("item" + index + "-2k.mp4", Assert.Single(calls), StringComparison.Ordinal);
            Assert.False(w.Ui.isMenuShowing);
            Assert.True(w.BlackSphere.activeSelf);
            Assert.All(w.Ui.play_pause_Button, b => Assert.Equal("pause", ((Image)b.targetGraphic!).icon));
            return;
        }

        Assert.Empty(calls);
        Assert.Equal(-1, w.Media.mediaIndexFromDatabaseUsedByPlayer);
        bool gone = server == Server.ChangedEntryGone;
        // Only a vanished entry closes the menu. Without a connection it stays open and no 404
        // message is shown.
        Assert.Equal(!gone, w.Ui.isMenuShowing);
        Assert.All(w.Ui.message404ErrorIn3D, m => Assert.Equal(gone, m.activeSelf));
        if (!gone)
        {
            // A second click before the grid is filled again does nothing.
            slot.gameObject.GetComponent<Button>()!.Click();
            w.World.Advance(0.5);
            Assert.Equal(-1, w.Media.mediaIndexFromDatabaseUsedByPlayer);
        }
    }

    [Fact]
    public void GridClick_OnAPhotoEntry_ShowsThePhoto_AndARefillMakesTheButtonUsableAgain()
    {
        // Four entries with only the last one a photo, so slot 3 takes the photo path.
        using var w = VrWorld.Start(4, isPhoto: i => i == 3);
        w.EnterVr(0);
        w.Ui.display3DMenu(0, false);
        var slot = w.Ui.button3DList[3];
        slot.btn!.Click();
        slot.btn!.Click(); // at most one selection per fill
        w.World.Advance(0.5);
        Assert.Equal(3, w.Media.mediaIndexFromDatabaseUsedByPlayer);
        // Two clicks were made, so a second request for the picture would mean the first click had
        // not locked the slot.
        Assert.Single(w.Fakes.Http.Requests, r => r.Url.EndsWith("/photos/item3.png", StringComparison.Ordinal));

        // Filling the grid again is what unlocks a slot that has already been clicked.
        w.Ui.populate3DButtonsData();
        Assert.True(slot.currentInteractable);
    }

    [Fact]
    public void PlaceholderSlot_IgnoresClicks()
    {
        // Two entries fill slots 0 and 1, which leaves slot 4 without one.
        using var w = VrWorld.Start(2);
        w.EnterVr(0);
        w.Ui.display3DMenu(0, false);
        var empty = w.Ui.button3DList[4];
        Assert.False(empty.currentInteractable);
        w.Media.mediaIndexFromDatabaseUsedByPlayer = -1;
        empty.btn!.Click();
        w.World.Advance(0.5);
        Assert.Equal(-1, w.Media.mediaIndexFromDatabaseUsedByPlayer);
        // The time limit leaves out master file requests from start-up, so only one sent after the
        // click would fail the test.
        Assert.DoesNotContain(w.Fakes.Http.Requests, r => r.Url.Contains("master.json", StringComparison.Ordinal) && r.SentAt > 4.1);
    }

    [Fact]
    public void LabelSizing_EveryLabelOfBothCopies_EndsAtTheSmallestFittingSize()
    {
        using var w = VrWorld.Start(3);
        // Each name fits its slot up to a size of its own, all above the legible floor: floor + 6, + 2 and + 4.
        float floor = VrScene.NameSizeFloor;
        // The measurer has to be in place before the grid is filled below, so that the sizes come
        // from these limits and not from real font metrics.
        w.World.SetService<ITextMeasurer>(new LimitMeasurer(new() { ["Alpha"] = floor + 6, ["Bravo"] = floor + 2, ["Charlie"] = floor + 4 }));
        var list = w.Game.videoDataList;
        list[0].videoName = "Alpha";
        list[1].videoName = "Bravo";
        list[2].videoName = "Charlie";
        w.Ui.populate3DButtonsData();
        w.World.StepFrames(2);

        // Only the first three slots of each copy have a name; the placeholders are left out.
        foreach (var b in w.Ui.button3DList.Take(3).Concat(w.Ui.button3DList2.Take(3)))
        {
            Assert.False(b.text!.enableAutoSizing);
            // The labels share one size, the smallest of the three limits: of floor + 6, + 2 and +
            // 4 that is floor + 2, set by Bravo.
            Assert.Equal(floor + 2, b.text.fontSize);
        }
    }

    [Fact]
    public void LabelSizing_ALongName_DoesNotShrinkTheOthersBelowTheFloor_AndIsCutToTwoLinesWithAnEllipsis()
    {
        using var w = VrWorld.Start(3);
        var list = w.Game.videoDataList;
        list[0].videoName = "Alps";
        // Eight repeats joined by spaces give 295 characters, far more than two lines hold at the
        // floor size.
        list[1].videoName = string.Join(' ', Enumerable.Repeat("Panorama of the old harbour at night", 8));
        list[2].videoName = "Bergen – Fløyen";
        w.Ui.populate3DButtonsData();
        w.World.StepFrames(2);

        var labels = w.Ui.button3DList.Take(3).Concat(w.Ui.button3DList2.Take(3)).Select(b => b.text!).ToList();
        // The long name pulls the shared size down to the floor and no further, so even the short
        // Alps is drawn at the floor.
        Assert.All(labels, l => Assert.Equal(VrScene.NameSizeFloor, l.fontSize));
        Assert.All(labels, l => Assert.False(l.enableAutoSizing));
        var cut = w.Ui.button3DList[1].text!.Layout();
        Assert.Equal(2, cut.Lines.Count);
        Assert.EndsWith(Label.Ellipsis, cut.Lines[1], StringComparison.Ordinal);
        Assert.Equal(["Alps"], w.Ui.button3DList[0].text!.Layout().Lines);

        // Two lines at the floor fit the name's box: nothing is cut off at the bottom.
        Assert.True(cut.Height <= w.Ui.button3DList[1].text!.gameObject.Rect!.size.Y - 8 + 0.01f, $"two lines ({cut.Height}) fit the name's box");
    }

    [Fact]
    public void GazePointer_RaisesOverAndOut_AndClicksWhatItLooksAt()
    {
        using var w = VrWorld.Start(12);
        w.EnterVr(0);
        w.Ui.toggleMenuBaseOnDirection(0);
        var camera = w.Refs.mainCamera;
        var gaze = w.Vr.gazePointer;
        var slot = w.Ui.button3DList[4];
        var target = slot.gameObject.GetComponent<GazeTarget>()!;
        var hover = slot.gameObject.GetComponent<V_VRInteratableButton>()!;
        var backing = slot.gameObject.GetComponent<Image>()!;
        // Taken before the first gaze, as the colour the slot must return to.
        var rest = backing.color;

        // The slot under the gaze is lit, and put back as it was when the gaze leaves.
        camera.Transform.rotation = LookAt(slot.gameObject.Transform.position - camera.Transform.position);
        w.World.StepFrames(1);
        Assert.Same(target, gaze.target);
        Assert.True(target.isGazedAt);
        Assert.True(hover.isHighlighted);
        Assert.True(backing.color.R > rest.R + 20, $"lit: {backing.color} over {rest}");

        camera.Transform.rotation = LookAt(new Vector3(0, 1, 0.05f)); // straight up
        w.World.StepFrames(1);
        Assert.Null(gaze.target);
        Assert.False(target.isGazedAt);
        Assert.False(hover.isHighlighted);
        Assert.Equal(rest, backing.color);

        camera.Transform.rotation = LookAt(w.Vr.pageForwardButtons[0].gameObject.Transform.position);
        w.World.StepFrames(1);
        gaze.Click();
        // The grid shows nine entries a page, so 12 entries leave three for page 2. The pointer
        // stays on the arrow after the page turns.
        Assert.Equal(2, w.Ui.pageNumber);
        Assert.Same(w.Vr.pageForwardButtons[0].gameObject, gaze.target!.gameObject);
        Assert.True(w.Vr.pageForwardButtons[0].gameObject.GetComponent<V_VRInteratableButton>()!.isHighlighted);

        // Page 2 holds 3 entries: slot 4 is an empty placeholder, which the gaze does not light.
        camera.Transform.rotation = LookAt(slot.gameObject.Transform.position - camera.Transform.position);
        w.World.StepFrames(1);
        Assert.Same(target, gaze.target);
        Assert.False(hover.isHighlighted);
        Assert.Equal(rest, backing.color);

        // Switching interactions off drops the current target at once, without a frame in between,
        // and the frame below must not pick up a new one.
        gaze.SetInteractions(false);
        Assert.Null(gaze.target);
        Assert.False(gaze.reticle!.activeSelf);
        camera.Transform.rotation = LookAt(slot.gameObject.Transform.position);
        w.World.StepFrames(1);
        Assert.Null(gaze.target);
        gaze.ControllerClick(); // the controller still presses what the view centre meets
        Assert.False(slot.currentInteractable);
    }

    private static List<string> Opens(AppFixture w) => [.. w.Fakes.Player.Calls.Where(c => c.StartsWith("Open", StringComparison.Ordinal))];

    /// <summary>
    /// Turns a direction into a camera rotation. It need not have unit length, but must not be
    /// zero, since normalising that gives NaN. Pitch is negated because a positive pitch looks
    /// down: (1, 0, 0) gives yaw 90 and pitch 0, and (0, 1, 0.05) gives yaw 0 and pitch about -87.
    /// </summary>
    private static Quaternion LookAt(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        float pitch = -MathF.Asin(d.Y) * 180 / MathF.PI;
        return Quat.Euler(pitch, yaw, 0);
    }

    /// <summary>Text that is wider than its slot above a size of its own, and narrow at or below it.</summary>
    private sealed class LimitMeasurer(Dictionary<string, float> limits) : ITextMeasurer
    {
        /// <summary>
        /// The limit itself still fits: with a limit of 20, size 20 measures 10 wide and size 20.5
        /// measures 10000. Text without an entry gets a limit of 1000, so other labels count as
        /// narrow at ordinary sizes.
        /// </summary>
        public Vector2 Measure(string text, float fontSize)
        {
            float limit = limits.TryGetValue(text.Trim(), out float l) ? l : 1000;
            return new Vector2(fontSize > limit ? 10000 : 10, fontSize);
        }
    }
}
