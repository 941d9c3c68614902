/*
 * Checks which cameras World.ActiveComponents yields, and in what order, on a small tree with a
 * hidden branch, a disabled camera and a second root. The list is compared with a plain filter
 * over AllObjects, and Camera.MainOf is read from the same tree before and after its main camera
 * is hidden.
 */
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Tests.Engine;

public sealed class ActiveComponentsTests
{
    [Fact]
    public void ActiveComponents_SkipsHiddenBranchesAndDisabledFirstComponents_InWalkOrder()
    {
        var world = new World();
        var a = new SceneObject("a", world);
        a.AddComponent<Camera>();
        var hidden = a.CreateChild("hidden");
        // Both cameras in this branch are marked main and come before the real one, so a walk that
        // entered it would also change what MainOf returns.
        hidden.AddComponent<Camera>().isMain = true;
        hidden.CreateChild("under hidden").AddComponent<Camera>().isMain = true;
        hidden.SetActive(false);

        // Only the first camera of an object counts, as GetComponent finds it; this one is off.
        var off = a.CreateChild("off");
        off.AddComponent<Camera>().enabled = false;
        off.AddComponent(new Camera { isMain = true });
        var main = a.CreateChild("main").AddComponent(new Camera { isMain = true });
        var later = new SceneObject("later", world).AddComponent(new Camera { isMain = true });

        Assert.Equal(["a", "main", "later"], world.ActiveComponents<Camera>().Select(c => c.gameObject.Name));
        Assert.Equal(
            world.AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Camera>()).Where(c => c is { enabled: true }),
            world.ActiveComponents<Camera>());
        Assert.Same(main, Camera.MainOf(world));

        main.gameObject.SetActive(false);
        Assert.Same(later, Camera.MainOf(world));
    }
}
