using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Tests.Engine;

public class GazeTargetRaycastTests
{
    // A target 4 m in front of an eye at the origin, looking along +z; yaw turns the target about y.
    // Rays: (direction x, y, z) from the origin, unless the origin is given.
    [Theory]
    // A 1 × 1 panel, 5 cm thick, facing the eye.
    [InlineData("box", 0f, 1f, 0f, 0f, 1f, 0f, 3.975f)]         // straight at it: its front face
    [InlineData("box", 0f, 1f, 0.1f, 0f, 1f, 0f, 3.995f)]       // just inside its edge (x = 0.4 at that depth)
    [InlineData("box", 0f, 1f, 0.2f, 0f, 1f, 0f, null)]         // past its edge
    [InlineData("box", 0f, 1f, 0f, 0f, -1f, 0f, null)]          // looking away
    [InlineData("box", 0f, 2f, 0.2f, 0f, 1f, 0f, 4.0282f)]      // scaled twice: the same ray hits, at 3.95 m deep
    [InlineData("box", 90f, 1f, 0.1f, 0f, 1f, 0f, null)]        // turned edge-on, only 5 cm across
    [InlineData("box", 90f, 1f, 0f, 0f, 1f, 0f, 3.5f)]          // edge-on, dead centre: its side at 0.5
    [InlineData("box", 0f, 1f, 0f, 0f, 1f, 4f, 0.025f)]         // the eye inside it: the far face
    // A sphere of radius 0.5.
    [InlineData("sphere", 0f, 1f, 0f, 0f, 1f, 0f, 3.5f)]
    [InlineData("sphere", 0f, 1f, 0.12f, 0f, 1f, 0f, 3.8203f)]  // off-centre, still through it
    [InlineData("sphere", 0f, 1f, 0.13f, 0f, 1f, 0f, null)]     // passes beside it
    [InlineData("sphere", 0f, 3f, 0.3f, 0f, 1f, 0f, 2.8675f)]   // scaled three times: radius 1.5
    [InlineData("sphere", 0f, 1f, 0f, 0f, 1f, 4f, 0.5f)]        // the eye at its centre: its shell
    [InlineData("sphere", 0f, 1f, 0f, 0f, -1f, 0f, null)]       // behind the eye
    public void A_ray_hits_at_its_distance_or_misses(string shape, float yaw, float scale, float dx, float dy, float dz, float originZ, float? expected)
    {
        var world = new World();
        var o = new SceneObject("Target", world);
        o.Transform.position = new Vector3(0, 0, 4);
        o.Transform.rotation = Quat.Euler(0, yaw, 0);
        o.Transform.localScale = new Vector3(scale, scale, scale);
        var target = o.AddComponent<GazeTarget>();
        target.shape = shape == "sphere" ? GazeShape.Sphere : GazeShape.Box;

        float? hit = target.Raycast(new Vector3(0, 0, originZ), new Vector3(dx, dy, dz));

        if (expected is null)
        {
            Assert.Null(hit);
        }
        else
        {
            Assert.NotNull(hit);
            Assert.Equal(expected.Value, hit.Value, 3);
        }
    }

    [Fact]
    public void Only_shown_enabled_targets_are_listed_for_the_ray()
    {
        var world = new World();
        var panel = new SceneObject("Panel", world);
        var a = new SceneObject("A", world);
        a.SetParent(panel);
        var b = new SceneObject("B", world);
        var ta = a.AddComponent<GazeTarget>();
        var tb = b.AddComponent<GazeTarget>();
        Assert.Equal([ta, tb], GazeTarget.Enabled(world));

        tb.enabled = false;
        panel.SetActive(false);
        Assert.Empty(GazeTarget.Enabled(world));

        panel.SetActive(true);
        tb.enabled = true;
        world.DestroyImmediate(a);
        Assert.Equal([tb], GazeTarget.Enabled(world));

        // A copy of a shown target is listed on its own; the template stays listed.
        var copy = world.Instantiate(b);
        Assert.Equal([tb, copy.GetComponent<GazeTarget>()!], GazeTarget.Enabled(world));
        Assert.Empty(GazeTarget.Enabled(new World()));
    }
}
