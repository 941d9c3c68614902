/*
 * Checks what World.Instantiate makes of a template: a deep copy whose references, collections and
 * bound callbacks point to the copy's own parts where they named the template's, and stay as they
 * were where they named something outside it. Each test builds a template, copies it, changes or
 * triggers the copy, and then looks at both sides, since a shared list or a callback still bound
 * to the template shows only there. The last test covers destruction, which waits for the end of
 * the frame.
 */
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Engine;

public sealed class InstantiateTests
{
    /// <summary>
    /// Holds one field of each kind that a copy treats differently: plain collections, collections
    /// of scene parts, and single references that can lie inside or outside the template.
    /// </summary>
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
            // OnCopied is called while the outer Instantiate is still at work, so this call nests
            // a second copy in the first. Components without a template skip it.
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
        // This names an object outside the template, so the copied component still holds the
        // original and copies that.
        outer.template = other;
        outer.inner = template.CreateChild("child");
        // A second component naming the same child shows whether the nested copy disturbed the
        // outer one's mapping for more than the component that started it.
        var holder = template.AddComponent<Holder>();
        holder.inner = outer.inner;

        var copy = world.Instantiate(template);
        var copied = copy.GetComponent<CopiesOnCopy>()!;

        Assert.Same(copy.Find("child"), copied.inner);
        Assert.Same(copy.Find("child"), copy.GetComponent<Holder>()!.inner);
        Assert.NotNull(copied.made);
        // The nested copy must find its own child, neither that of its template nor one from the
        // outer copy.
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
        // Hidden before Holder is added, so the template's Awake never runs and its count stays 0.
        // The copy starts hidden too and wakes only at the SetActive call further down, which
        // gives it a count of 1.
        template.SetActive(false);
        template.AddRect();
        var child = template.CreateChild("child");
        var label = child.AddComponent<Label>();
        label.text = "original";
        var holder = template.AddComponent<Holder>();
        holder.inner = child;
        holder.outside = elsewhere;
        holder.label = label;
        // One target lies inside the template and one outside, so a single list must have its
        // first entry remapped and its second kept.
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

        // From here on only the copy is changed, in its list, text, listeners and rect. The
        // template's values checked afterwards must not have moved.
        copyHolder.names.Add("b");
        copyLabel.text = "changed";
        copy.GetComponent<Button>()!.RemoveAllListeners();
        copy.Find("child")!.Rect!.sizeDelta = new System.Numerics.Vector2(1, 2);

        Assert.Equal(["a"], holder.names);
        Assert.Equal("original", label.text);
        // The copy dropped its listeners, yet the template keeps its one: the two buttons do not
        // share a listener list.
        Assert.Equal(1, button.ListenerCount);
        Assert.NotEqual(new System.Numerics.Vector2(1, 2), child.Rect!.sizeDelta);
    }

    // A row of a list with its own actions, and a holder of callbacks bound to parts of the template.
    private sealed class Row : Component
    {
        public int deletes;
        public int opens;
        public Action? onDelete;
        public Action? both;
        public Action<int>? withIndex;

        public void Delete() => deletes++;

        public void Open() => opens++;

        public void OpenAt(int index) => opens += index;
    }

    [Fact]
    public void Instantiate_RebindsActionsBoundToTheTemplatesParts_ToTheCopysParts()
    {
        var world = new World();
        var manager = new SceneObject("manager", world).AddComponent<Row>();
        var template = new SceneObject("row", world);
        var row = template.AddComponent<Row>();
        var trash = template.CreateChild("trash").AddComponent<Button>();
        trash.AddListener(row.Delete);
        trash.AddListener(manager.Open);
        int closureCalls = 0;
        trash.AddListener(() => closureCalls++);
        var gaze = template.CreateChild("gaze").AddComponent<Veltaro.Engine.Scene3D.GazeTarget>();
        gaze.onPointerClick.Add(row.Open);
        row.onDelete = row.Delete;
        row.both = row.Delete;
        row.both += row.Open;
        // The chain now has two targets inside the template and one outside, so each entry has to
        // be rebound on its own, and none may be lost.
        row.both += manager.Delete;
        row.withIndex = row.OpenAt;

        var copy = world.Instantiate(template);
        var copyRow = copy.GetComponent<Row>()!;
        // One click runs the three listeners of the copied button: the copied row's Delete, the
        // manager's Open and the lambda.
        copy.Find("trash")!.GetComponent<Button>()!.Click();
        Veltaro.Engine.Scene3D.GazeTarget.Raise(copy.Find("gaze")!.GetComponent<Veltaro.Engine.Scene3D.GazeTarget>()!.onPointerClick);
        copyRow.onDelete!();
        copyRow.both!();
        copyRow.withIndex!(10);

        // Bound to the template's parts: each now acts on the copy's. Bound elsewhere, or a lambda: kept as it was.
        Assert.Equal((0, 0), (row.deletes, row.opens));
        Assert.Equal(3, copyRow.deletes); // the trash, the callback field, the first of the chained three
        Assert.Equal(12, copyRow.opens); // the gaze click, the chained one, 10 through the one with an argument
        // The manager's Open ran from the trash click and its Delete from the end of the chain.
        // Neither was moved to a copy, as the manager is not part of the template.
        Assert.Equal((1, 1), (manager.deletes, manager.opens));
        Assert.Equal(1, closureCalls);
        Assert.Equal(3, copyRow.both!.GetInvocationList().Length);

        // A copy of the copy takes its own again; the original template is unchanged.
        var second = world.Instantiate(copy);
        second.Find("trash")!.GetComponent<Button>()!.Click();
        Assert.Equal(4, second.GetComponent<Row>()!.deletes); // the count it was copied with, and its own click
        Assert.Equal(3, copyRow.deletes);
        trash.Click();
        Assert.Equal(1, row.deletes);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_WithChildren()
    {
        var world = new World();
        var parent = new SceneObject("p");
        var a = parent.CreateChild("a");
        a.CreateChild("a1");
        world.Destroy(a);
        // The child stays in the list until the step ends the frame, so code running in the same
        // frame can still meet an object that is about to go.
        Assert.Single(parent.Children);
        world.Step(0.016);
        Assert.Empty(parent.Children);
        Assert.True(a.IsDestroyed);
        Assert.True(a.Children.All(c => c.IsDestroyed));
    }
}
