/*
 * Checks two view components on a fake platform: FollowRotation, which takes over only its
 * target's heading, and V_SleedModeDuringMW, which switches the screen's sleep timeout. The
 * constructor makes the world current before a test adds objects. The heading tests build their
 * pair with Follower and must step the world before the heading is copied. The sleep test steps
 * nothing, as the timeout has to change within the call that enables or disables the component.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.MagicWindow;

public sealed class ViewSetupComponentTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform fakes;

    public ViewSetupComponentTests()
    {
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services;
        world.MakeCurrent();
    }

    public void Dispose() => fakes.Dispose();

    /// <summary>
    /// Tilt and roll are multiplied on the right, so they act in the target's own turned frame and
    /// the left factor stays the expected heading. A heading of −60 is written as 300, the same
    /// direction.
    /// </summary>
    public static TheoryData<string, Quaternion, float> Targets => new()
    {
        { "turned about the vertical only: copied exactly", Quat.Euler(0, 70, 0), 70 },
        { "turned the other way past a half turn", Quat.Euler(0, 250, 0), 250 },
        { "also tilted: only the heading", Quat.Euler(0, 40, 0) * Quat.Euler(-30, 0, 0), 40 },
        { "also rolled", Quat.Euler(0, -60, 0) * Quat.Euler(0, 0, 25), 300 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void FollowRotation_TakesTheTargetsHeading(string _, Quaternion target, float heading)
    {
        var follower = Follower(target);

        world.Step(0.02);

        Assert.True(Quat.Angle(Quat.Euler(0, heading, 0), follower.rotation) < 0.01f, $"got {follower.eulerAngles}");
    }

    [Fact]
    public void FollowRotation_TargetHalfTurnedAboutHorizontal_KeepsItsLastHeading()
    {
        var follower = Follower(Quat.Euler(0, 30, 0));
        world.Step(0.02);
        var target = world.Find("Target")!;

        // A half turn about X has both Y and W at zero, so its part about the vertical has no
        // length, and normalising that would give NaN.
        target.Transform.rotation = new Quaternion(1, 0, 0, 0); // upside down, no heading of its own
        world.Step(0.02);

        Assert.False(float.IsNaN(follower.rotation.W));
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), follower.rotation) < 0.01f);
    }

    [Fact]
    public void SleepKeeper_KeepsScreenOnWhileEnabled()
    {
        var keeper = new SceneObject("Magic Window", world).AddComponent<V_SleedModeDuringMW>();
        Assert.Equal(SleepTimeout.NeverSleep, fakes.App.SleepTimeout);

        keeper.enabled = false;
        Assert.Equal(SleepTimeout.SystemSetting, fakes.App.SleepTimeout);

        keeper.gameObject.SetActive(true);
        keeper.enabled = true;
        Assert.Equal(SleepTimeout.NeverSleep, fakes.App.SleepTimeout);

        keeper.gameObject.SetActive(false); // hiding the magic window counts as disabling
        Assert.Equal(SleepTimeout.SystemSetting, fakes.App.SleepTimeout);
    }

    private Transform Follower(Quaternion targetRotation)
    {
        // The name matters: a test looks the target up again with world.Find.
        var target = new SceneObject("Target", world);
        target.Transform.rotation = targetRotation;
        var follower = new SceneObject("Follower", world);
        follower.AddComponent<FollowRotation>().targetToFollow = target;
        return follower.Transform;
    }
}
