using Veltaro.Desktop.Hosting;

namespace Veltaro.Tests.Desktop;

/// <summary>
/// The waker that ends the main loop's wait for window events, on a stand-in connection whose sends are
/// counted and on a clock the test sets. Each test only waits for something that must happen (a send);
/// the bounds on those waits are there so a fault fails instead of hanging.
/// </summary>
public sealed class WindowWakerTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim sends = new(0);
    private double clock = 100;
    private int sent;
    private readonly WindowWaker waker;

    public WindowWakerTests()
    {
        waker = new WindowWaker(() => (Send, () => { }), () => Volatile.Read(ref clock));
        Assert.True(SpinWait.SpinUntil(() => waker.Connected, Bound));
    }

    public void Dispose()
    {
        waker.Dispose();
        sends.Dispose();
    }

    [Fact]
    public void A_wake_during_a_wait_sends_at_once_however_far_its_deadline()
    {
        Assert.True(waker.BeginWait(until: clock + 3600));
        var other = new Thread(waker.Wake);
        other.Start();
        Assert.True(sends.Wait(Bound), "the wake-up was never sent");
        other.Join();
        waker.EndWait();
        Assert.Equal(1, sent);
    }

    [Fact]
    public void Without_a_wake_the_message_goes_once_the_deadline_passed()
    {
        Assert.True(waker.BeginWait(until: clock + 0.5));
        Volatile.Write(ref clock, clock + 0.6);
        Assert.True(sends.Wait(Bound), "the deadline's wake-up was never sent");
        waker.EndWait();

        // A deadline already behind when the wait begins: sent straight away.
        Assert.True(waker.BeginWait(until: clock - 1));
        Assert.True(sends.Wait(Bound));
        waker.EndWait();
        Assert.Equal(2, sent);
    }

    [Fact]
    public void A_wake_the_frame_may_not_have_seen_makes_the_next_wait_give_way_once_to_a_frame()
    {
        waker.Wake(); // a picture from before the frame began: the frame takes it
        waker.FrameStarting();
        Assert.True(waker.BeginWait(until: clock + 3600));
        waker.Wake();
        Assert.True(sends.Wait(Bound));
        waker.EndWait();

        waker.FrameStarting();
        waker.Wake(); // a picture that arrived after the frame looked: one more frame instead of the wait
        Assert.False(waker.BeginWait(until: clock + 3600));
        Assert.True(waker.BeginWait(until: clock + 3600)); // that frame ran; now nothing is pending
        waker.EndWait();
        Assert.Equal(1, sent);
    }

    [Fact]
    public void A_lost_picture_ends_a_wait_at_once_and_is_taken_by_one_frame()
    {
        using var exposing = new ExposingWaker(() => Volatile.Read(ref clock));
        Assert.True(exposing.Waker.BeginWait(until: clock + 3600));
        exposing.Expose();
        Volatile.Write(ref clock, clock + WindowWaker.ExposureCheckSeconds);
        Assert.True(exposing.Sends.Wait(Bound), "the exposure did not end the wait");
        exposing.Waker.EndWait();
        Assert.True(exposing.Waker.TakeExposed());
        Assert.False(exposing.Waker.TakeExposed());

        // Seen between two waits: the next wait gives way to a frame, which redraws.
        exposing.Expose();
        Volatile.Write(ref clock, clock + WindowWaker.ExposureCheckSeconds);
        Assert.True(SpinWait.SpinUntil(() => !exposing.Unseen, Bound), "the exposure was never looked for");
        Assert.False(exposing.Waker.BeginWait(until: clock + 3600));
        Assert.True(exposing.Waker.TakeExposed());
        Assert.True(exposing.Waker.BeginWait(until: clock + 3600));
        exposing.Waker.EndWait();
    }

    private bool Send()
    {
        Interlocked.Increment(ref sent);
        sends.Release();
        return true;
    }

    /// <summary>A waker on a stand-in connection that also reports exposures, one each time the test makes one.</summary>
    private sealed class ExposingWaker : IDisposable
    {
        private int unseen;

        public ExposingWaker(Func<double> clock)
        {
            Waker = new WindowWaker(() => (Send, () => { }, TakeExposure), clock);
            Assert.True(SpinWait.SpinUntil(() => Waker.Connected, Bound));
        }

        public WindowWaker Waker { get; }

        public SemaphoreSlim Sends { get; } = new(0);

        public bool Unseen => Volatile.Read(ref unseen) != 0;

        public void Expose() => Volatile.Write(ref unseen, 1);

        public void Dispose()
        {
            Waker.Dispose();
            Sends.Dispose();
        }

        private bool Send()
        {
            Sends.Release();
            return true;
        }

        private bool TakeExposure() => Interlocked.Exchange(ref unseen, 0) != 0;
    }
}
