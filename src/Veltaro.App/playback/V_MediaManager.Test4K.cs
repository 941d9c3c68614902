using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.Menus;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Playback;

// The 4K test: the small 4K clip played muted once at start-up, before any catalogue media, decides
// whether 4K is offered for the run; a catalogue media opened meanwhile leaves it undecided.
public sealed partial class V_MediaManager
{
    /// <summary>Longest wait for the 4K test's outcome, in seconds, before it counts as failed.</summary>
    public const double Test4KTimeLimitSeconds = 15;

    /// <summary>The 4K test clip, inside the app's read-only assets folder.</summary>
    public string TestUrl4k = string.Empty;

    /// <summary>True while the 4K test is pending or running.</summary>
    public bool testingTiny4K = true;

    /// <summary>Cleared for the rest of the run when the 4K test fails.</summary>
    public bool ableToPlay4K = true;

    private RoutineHandle? test4KTimeLimit;

    /// <summary>
    /// Plays the small 4K clip, muted, once at start-up: its end keeps the 4K choice, an error withdraws
    /// it for the run. While it runs, started events are not taken for a catalogue media.
    /// </summary>
    public void play4kTestVideo()
    {
        if (string.IsNullOrWhiteSpace(TestUrl4k))
        {
            // Without a clip there is nothing to learn; the 4K choice stays as it is.
            Logger.LogWarning("No 4K test clip is configured; the 4K test is skipped");
            testingTiny4K = false;
            return;
        }

        MuteAudio(true);
        playerComponent.Loop = false;
        videoOrImageReady = false;
        playerComponent.Open(MediaLocation.RelativeToAssetsFolder, TestUrl4k, true);
        test4KTimeLimit = StartRoutine(Test4KTimeLimit());
    }

    private IEnumerator Test4KTimeLimit()
    {
        yield return new WaitForSeconds(Test4KTimeLimitSeconds);
        test4KTimeLimit = null;
        if (testingTiny4K)
        {
            Logger.LogWarning("The 4K test clip gave no outcome in time; 4K is not offered");
            End4KTest(passed: false);
        }
    }

    /// <summary>A catalogue media opens while the test still runs: the test ends undecided, keeping the 4K choice.</summary>
    private void EndPending4KTest()
    {
        if (!testingTiny4K)
        {
            return;
        }

        testingTiny4K = false;
        StopRoutine(test4KTimeLimit);
        test4KTimeLimit = null;
        Logger.LogWarning("A media was opened before the 4K test ended; the test is left undecided");
    }

    private void End4KTest(bool passed)
    {
        testingTiny4K = false;
        StopRoutine(test4KTimeLimit);
        test4KTimeLimit = null;
        if (!passed)
        {
            ableToPlay4K = false;
        }

        playerComponent.Stop();
        playerComponent.Close();
        if (!passed)
        {
            V_2DUIManager.InstanceOrNull?.selectedVideoMenu?.hideQualityDropdown();
        }

        Vr?.controllerOf3DSignsLoading?.hideWords();
    }
}
