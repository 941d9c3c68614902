using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Engine;

public sealed class InstantiateTests
{
    private sealed class Holder : Component
    {
        public List<string> names = ["a"];
        public string[] tags = ["t"];
        public List<SceneObject> targets = [];
        public Label[] labels = [];
        public SceneObject? inner;
        public SceneObject? outside;
        public Label? label;
        public int awakeCount;

        protected override void Awake() => awakeCount++;
    }

    // Makes a copy of another template while its own copy is being finished.
    private sealed class CopiesOnCopy : Component
    {
        public SceneObject? template;
        public SceneObject? inner;
        public SceneObject? made;

        protected internal override void OnCopied(Component original)
        {
            if (template is not null)
            {
                made = world.Instantiate(template);
            }
        }
    }

    [Fact]
    public void A_copy_made_while_another_is_being_finished_leaves_both_mapped_to_their_own_parts()
    {
        var world = new World();
        var other = new SceneObject("other", world);
        var otherHolder = other.AddComponent<Holder>();
        otherHolder.inner = other.CreateChild("other child");

        var template = new SceneObject("template", world);
        var outer = template.AddComponent<CopiesOnCopy>();
        outer.template = other;
        outer.inner = template.CreateChild("child");
        var holder = template.AddComponent<Holder>();
        holder.inner = outer.inner;

        var copy = world.Instantiate(template);
        var copied = copy.GetComponent<CopiesOnCopy>()!;

        Assert.Same(copy.Find("child"), copied.inner);
        Assert.Same(copy.Find("child"), copy.GetComponent<Holder>()!.inner);
        Assert.NotNull(copied.made);
        Assert.Same(copied.made!.Find("other child"), copied.made.GetComponent<Holder>()!.inner);

        // The next copy starts from empty maps.
        var again = world.Instantiate(other);
        Assert.Same(again.Find("other child"), again.GetComponent<Holder>()!.inner);
    }

    [Fact]
    public void Instantiate_CopiesDeeply_AndRemapsReferencesInsideTheCopy()
    {
        var world = new World();
        var elsewhere = new SceneObject("elsewhere");
        var template = new SceneObject("template");
        template.SetActive(false);
        template.AddRect();
        var child = template.CreateChild("child");
        var label = child.AddComponent<Label>();
        label.text = "original";
        var holder = template.AddComponent<Holder>();
        holder.inner = child;
        holder.outside = elsewhere;
        holder.label = label;
        holder.targets = [child, elsewhere];
        holder.labels = [label];
        var button = template.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);

        var parent = new SceneObject("parent");
        var copy = world.Instantiate(template, parent);
        copy.SetActive(true);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyLabel = copy.Find("child")!.GetComponent<Label>()!;

        Assert.Same(parent, copy.Parent);
        Assert.NotSame(holder.names, copyHolder.names);
        Assert.Same(copy.Find("child"), copyHolder.inner);
        Assert.Same(elsewhere, copyHolder.outside);
        Assert.Same(copyLabel, copyHolder.label);

        // Collections are the copy's own; those that can name parts of the hierarchy name the copy's parts.
        Assert.NotSame(holder.tags, copyHolder.tags);
        Assert.Equal(["t"], copyHolder.tags);
        Assert.Equal([copy.Find("child")!, elsewhere], copyHolder.targets);
        Assert.NotSame(holder.targets, copyHolder.targets);
        Assert.Same(copyLabel, Assert.Single(copyHolder.labels));
        Assert.Equal(1, copyHolder.awakeCount);
        Assert.Equal(0, holder.awakeCount);

        copyHolder.names.Add("b");
        copyLabel.text = "changed";
        copy.GetComponent<Button>()!.RemoveAllListeners();
        copy.Find("child")!.Rect!.sizeDelta = new System.Numerics.Vector2(1, 2);

        Assert.Equal(["a"], holder.names);
        Assert.Equal("original", label.text);
        Assert.Equal(1, button.ListenerCount);
        Assert.NotEqual(new System.Numerics.Vector2(1, 2), child.Rect!.sizeDelta);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_WithChildren()
    {
        var world = new World();
        var parent = new SceneObject("p");
        var a = parent.CreateChild("a");
        a.CreateChild("a1");
        world.Destroy(a);
        Assert.Single(parent.Children);
        world.Step(0.016);
        Assert.Empty(parent.Children);
        Assert.True(a.IsDestroyed);
        Assert.True(a.Children.All(c => c.IsDestroyed));
    }
}
