/*
 * Checks the 4K trial that the app plays from a local clip at start-up, and how its end, its error
 * or its silence sets ableToPlay4K. Each test starts the app with a clip name and then drives the
 * fake player by hand. The trial and the catalogue share one player, so the tests also check that
 * neither is taken for the other.
 */
using Veltaro.App.App;

namespace Veltaro.Tests.Playback;

public class Test4KTests
{
    public enum Outcome
    {
        Finished,
        Error,
        Silent,
    }

    [Theory]
    [InlineData(Outcome.Finished, true)]
    [InlineData(Outcome.Error, false)]
    [InlineData(Outcome.Silent, false)] // no answer within the time limit counts as failed
    public void The4KTest_RunsOnceAtStartUp_AndDecidesWhether4KIsOffered(Outcome outcome, bool ableToPlay4K)
    {
        using var w = PlaybackWorld.Start(test4KFile: "test4k.mp4");
        Assert.Equal("Open(RelativeToAssetsFolder, test4k.mp4, True)", w.Player.Calls.First(c => c.StartsWith("Open(", StringComparison.Ordinal)));
        Assert.True(w.Media.testingTiny4K);
        Assert.True(w.Player.Muted);

        // Its start is not taken for a catalogue media, even in a viewing state.
        w.Game.SetAppState(V_GameManager.AppState.MagicWindow);
        w.Player.StartPlayback(3840);
        w.World.StepFrames(2);
        // This routine begins when a catalogue media starts in a viewing state, as the test below
        // shows, so null proves the clip was told apart.
        Assert.Null(w.Media.couroutineToCheckForMinimunQuality);
        w.Game.SetAppState(V_GameManager.AppState.MenuScreen1);

        switch (outcome)
        {
            case Outcome.Finished:
                w.Player.Finish();
                break;
            case Outcome.Error:
                w.Player.Fail();
                break;
            case Outcome.Silent:
                // The clip was already opened during Start, so waiting one full limit from here is
                // enough to pass it.
                w.World.Advance(Veltaro.App.Playback.V_MediaManager.Test4KTimeLimitSeconds);
                break;
        }

        w.World.StepFrames(1);
        Assert.False(w.Media.testingTiny4K);
        Assert.Equal(ableToPlay4K, w.Media.ableToPlay4K);
        Assert.Equal(["Stop", "Close"], w.Player.Calls.TakeLast(2));
        Assert.Equal(1, w.Opens);
    }

    [Fact]
    public void AMediaOpenedBeforeTheTestEnded_EndsItUndecided_AndPlaysNormally()
    {
        using var w = PlaybackWorld.Start(test4KFile: "test4k.mp4");
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        Assert.True(w.StepUntilOpened(opens));
        Assert.False(w.Media.testingTiny4K);
        // A trial cut short gives no verdict, and 4K stays on offer.
        Assert.True(w.Media.ableToPlay4K);
        w.Player.StartPlayback(1920);
        Assert.NotNull(w.Media.couroutineToCheckForMinimunQuality);
    }
}
