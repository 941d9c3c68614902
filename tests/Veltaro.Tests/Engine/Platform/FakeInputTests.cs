/*
 * Checks how FakeInput turns queued actions into the state of one frame. A test calls methods such
 * as PressKey or TouchMove, then NewFrame publishes what was queued, and the next NewFrame clears
 * one-frame values again. Held keys and resting touches last over frames until they are released.
 */
using System.Numerics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Engine.Platform;

public class FakeInputTests
{
    [Fact]
    public void NewFrame_QueuedPresses_SeenInExactlyOneFrame()
    {
        var input = new FakeInput();
        input.PressBack();
        input.PressKey(Key.Q);
        input.Type("ab");
        input.TurnWheel(-2);
        // Queued input stays invisible until NewFrame, so a test can prepare a frame without
        // changing the current one.
        Assert.False(input.BackPressed);

        input.NewFrame();
        Assert.True(input.BackPressed);
        Assert.True(input.WasKeyPressed(Key.Q));
        Assert.True(input.IsKeyDown(Key.Q));
        Assert.Equal("ab", input.TypedText);
        Assert.Equal(-2, input.MouseWheel);

        // Nothing was queued since the last call, so this frame must drop all that the previous
        // one showed.
        input.NewFrame();
        Assert.False(input.BackPressed);
        Assert.False(input.WasKeyPressed(Key.Q));
        Assert.False(input.IsKeyDown(Key.Q));
        Assert.Equal("", input.TypedText);
        Assert.Equal(0, input.MouseWheel);
    }

    [Fact]
    public void HoldKey_OverFrames_PressedOnceDownUntilReleased()
    {
        var input = new FakeInput();
        input.HoldKey(Key.Space);
        input.NewFrame();
        // The second frame separates the two questions: the key is still down, but its press
        // belonged to the first frame.
        input.NewFrame();

        Assert.True(input.IsKeyDown(Key.Space));
        Assert.False(input.WasKeyPressed(Key.Space));
        input.ReleaseKey(Key.Space);
        input.NewFrame();
        Assert.False(input.IsKeyDown(Key.Space));
    }

    [Fact]
    public void Touches_DragAcrossFrames_PhasesAndDeltasPerFrame()
    {
        var input = new FakeInput();
        var seen = new List<(TouchPhase Phase, Vector2 Delta)>();
        // Steps one frame, requires exactly one touch in it and records its phase and movement.
        void Frame()
        {
            input.NewFrame();
            Touch touch = Assert.Single(input.Touches);
            seen.Add((touch.Phase, touch.DeltaPosition));
        }

        input.TouchDown(1, new Vector2(100, 100));
        Frame();
        input.TouchMove(1, new Vector2(110, 100));
        input.TouchMove(1, new Vector2(120, 130)); // two moves in one frame add up
        // The moves go from (100,100) to (120,130), so this frame's delta is (20,30).
        Frame();
        // No move was queued, so the finger reports Stationary with a zero delta.
        Frame();
        input.TouchUp(1);
        Frame();
        // The lifted touch was still listed in its Ended frame and disappears in this one.
        input.NewFrame();

        Assert.Equal(
            [
                (TouchPhase.Began, Vector2.Zero),
                (TouchPhase.Moved, new Vector2(20, 30)),
                (TouchPhase.Stationary, Vector2.Zero),
                (TouchPhase.Ended, Vector2.Zero),
            ],
            seen);
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void Orientation_Set_ScreenTurnsOnNextFrame()
    {
        var input = new FakeInput(540, 960);

        input.Orientation = ScreenOrientation.LandscapeLeft;
        // The old width still stands here, because the turn waits for NewFrame, which swaps
        // 540x960 to 960x540.
        Assert.Equal(540, input.ScreenWidth);
        input.NewFrame();

        Assert.Equal((960, 540), (input.ScreenWidth, input.ScreenHeight));
    }
}
