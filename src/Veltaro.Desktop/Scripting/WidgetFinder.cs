using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;
using Image = Veltaro.Engine.UI.Image;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// Lists what is on the screen the way the renderer draws it: canvases in sorting order, shown objects
/// depth first, cut to the scroll views around them and to the window. The script runner finds its click
/// targets and expected texts here, and the dump writes it out. Main thread only.
/// </summary>
public static class WidgetFinder
{
    /// <summary>Every visible widget of <paramref name="world"/> in drawing order, on a window of the given size in pixels.</summary>
    public static List<VisibleWidget> List(World world, int screenWidth, int screenHeight)
    {
        var result = new List<VisibleWidget>();
        var order = new Dictionary<SceneObject, int>();
        var screen = new Rectangle(0, 0, screenWidth, screenHeight);
        foreach (var canvas in UiRenderer.Canvases(world))
        {
            var space = ScreenSpace.Of(canvas);
            Walk(canvas.gameObject, space, screen, result, order);
            foreach (var d in canvas.gameObject.GetComponentsInChildren<Dropdown>())
            {
                if (!d.isExpanded || !d.isActiveAndEnabled)
                {
                    continue;
                }

                for (int i = 0; i < d.options.Count; i++)
                {
                    var row = ScreenSpace.Intersect(space.ToPixels(DropdownListLayout.OptionRect(d, i)), screen);
                    if (!ScreenSpace.IsEmpty(row))
                    {
                        result.Add(new VisibleWidget("option", d.gameObject, d.options[i], row, d.interactable) { Widget = d, OptionIndex = i });
                    }
                }
            }
        }

        MarkCovered(result, order, screenHeight);
        return result;
    }

    /// <summary>The widgets of <see cref="List"/> that nothing covers.</summary>
    public static List<VisibleWidget> Uncovered(World world, int screenWidth, int screenHeight) =>
        [.. List(world, screenWidth, screenHeight).Where(w => !w.Covered)];

    /// <summary>The texts of the 3D labels in front of the main camera.</summary>
    public static List<(string Text, Vector3 Position)> Labels3D(World world)
    {
        var list = new List<(string, Vector3)>();
        var camera = Camera.MainOf(world);
        foreach (var label in world.ActiveComponents<Label3D>())
        {
            if (label.text.Trim().Length == 0)
            {
                continue;
            }

            var p = label.transform.position;
            if (camera is null || Vector3.Dot(camera.transform.forward, p - camera.transform.position) > 0)
            {
                list.Add((label.text, p));
            }
        }

        return list;
    }

    /// <summary>
    /// The texts a script's expect steps look for: shown labels, field texts, dropdown captions and options
    /// that nothing covers, and the 3D labels.
    /// </summary>
    public static IEnumerable<string> Texts(World world, int screenWidth, int screenHeight) =>
        Uncovered(world, screenWidth, screenHeight).Where(w => w.Kind is "label" or "input" or "dropdown" or "option").Select(w => w.Text)
            .Concat(Labels3D(world).Select(l => l.Text));

    /// <summary>
    /// The widget <c>click TEXT</c> means: visible, interactable, named by TEXT and not covered, so a touch at
    /// its centre reaches it; of several, the first in drawing order. Null when there is none.
    /// </summary>
    public static VisibleWidget? FindClickable(World world, string text, int screenWidth, int screenHeight) =>
        Named(world, text, screenWidth, screenHeight).FirstOrDefault(w => !w.Covered);

    /// <summary>Every visible, interactable widget named by <paramref name="text"/>, covered or not, in drawing order.</summary>
    public static List<VisibleWidget> Named(World world, string text, int screenWidth, int screenHeight) =>
        [.. List(world, screenWidth, screenHeight).Where(w => IsClickable(w) && w.IsNamed(text))];

    /// <summary>Whether a script may click the widget when nothing covers it.</summary>
    public static bool IsClickable(VisibleWidget w) => w.Interactable && w.Kind is "button" or "input" or "dropdown" or "option";

    /// <summary>
    /// Marks the widgets whose centre a touch would not reach: the topmost widget taking touches there is
    /// drawn after the widget and is neither the widget, one of its parents nor one of its children (a
    /// label on a button is reached through the button). An open dropdown's list covers what lies under it.
    /// Without an event system (in VR) nothing is marked.
    /// </summary>
    private static void MarkCovered(List<VisibleWidget> widgets, Dictionary<SceneObject, int> order, int screenHeight)
    {
        if (EventSystem.current is not { isActiveAndEnabled: true } events)
        {
            return;
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var centre = w.Centre;
            var hit = events.HitTest(new Vector2(centre.X, screenHeight - centre.Y)).Target;
            if (hit is null || Related(hit.gameObject, w.Object))
            {
                continue;
            }

            bool over = (hit is Dropdown { isExpanded: true } && w.Kind != "option")
                || (order.TryGetValue(hit.gameObject, out int hitAt) && order.TryGetValue(w.Object, out int at) && hitAt > at);
            if (over)
            {
                widgets[i] = w with { Covered = true, CoveredBy = hit.gameObject.Path };
            }
        }
    }

    private static bool Related(SceneObject a, SceneObject b) => IsUnder(a, b) || IsUnder(b, a);

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static void Walk(SceneObject o, ScreenSpace space, Rectangle clip, List<VisibleWidget> result, Dictionary<SceneObject, int> order)
    {
        if (!o.activeSelf || o.IsDestroyed || o.Rect is null)
        {
            return;
        }

        order[o] = order.Count;
        var px = space.ToPixels(o.Rect.WorldRect);
        var shown = ScreenSpace.Intersect(px, clip);
        if (!ScreenSpace.IsEmpty(shown))
        {
            foreach (var c in o.Components)
            {
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }

                VisibleWidget? w = c switch
                {
                    Button b => new VisibleWidget("button", o, OwnText(o), shown, b.interactable) { ChildTexts = ChildTexts(o) },
                    InputField f => new VisibleWidget("input", o, f.text, shown, f.interactable) { ChildTexts = ChildTexts(o) },
                    Dropdown d => new VisibleWidget("dropdown", o, d.CaptionText, shown, d.interactable) { ChildTexts = ChildTexts(o) },
                    Label l when l.color.A > 0 && l.plainText.Trim().Length > 0 => new VisibleWidget("label", o, l.plainText, shown, false),
                    ProgressBar p => new VisibleWidget("progress", o, p.value.ToString("0.###", CultureInfo.InvariantCulture), shown, false),
                    Image { icon: { } icon } => new VisibleWidget("image", o, icon, shown, false),
                    Image { sprite: { } sprite } => new VisibleWidget("image", o, sprite.Name ?? string.Empty, shown, false),
                    ScrollView => new VisibleWidget("scroll", o, string.Empty, shown, false),
                    _ => null,
                };
                if (w is not null)
                {
                    result.Add(w with { Widget = c });
                }
            }
        }

        var childClip = o.GetComponent<ScrollView>() is { isActiveAndEnabled: true } ? shown : clip;
        if (ScreenSpace.IsEmpty(childClip))
        {
            return;
        }

        foreach (var child in o.Children)
        {
            Walk(child, space, childClip, result, order);
        }
    }

    private static string OwnText(SceneObject o) => o.GetComponent<Label>()?.plainText ?? ChildTexts(o).FirstOrDefault() ?? string.Empty;

    private static List<string> ChildTexts(SceneObject o) =>
        [.. o.GetComponentsInChildren<Label>().Where(l => l.gameObject.activeInHierarchy && l.plainText.Trim().Length > 0).Select(l => l.plainText)];
}
