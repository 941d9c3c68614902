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

    private bool Send()
    {
        Interlocked.Increment(ref sent);
        sends.Release();
        return true;
    }
}
