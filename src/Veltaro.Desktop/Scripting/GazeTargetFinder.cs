using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// The 3D gaze targets a script can name, as the VR menu shows them: a shown, enabled target named by its
/// label, a shown label of its own object or children (a grid slot by its media's name, "Exit VR"), or its
/// object's name. Main thread only.
/// </summary>
public static class GazeTargetFinder
{
    /// <summary>The target <paramref name="text"/> names nearest to where the main camera looks, or null.</summary>
    public static GazeTarget? Find(World world, string text)
    {
        var camera = Camera.main;
        string wanted = text.Trim();
        return All(world).Where(t => Names(t).Contains(wanted))
            .OrderBy(t => camera is null ? 0 : -Vector3.Dot(camera.transform.forward, Vector3.Normalize(t.transform.position - camera.transform.position)))
            .FirstOrDefault();
    }

    /// <summary>Every shown, enabled gaze target.</summary>
    public static IEnumerable<GazeTarget> All(World world) =>
        world.ActiveComponents<GazeTarget>();

    /// <summary>The texts that name <paramref name="target"/>, trimmed, the label first.</summary>
    public static List<string> Names(GazeTarget target)
    {
        var names = new List<string>();
        if (!string.IsNullOrWhiteSpace(target.label))
        {
            names.Add(target.label.Trim());
        }

        names.AddRange(target.gameObject.GetComponentsInChildren<Label>()
            .Where(l => l.gameObject.activeInHierarchy && l.enabled && l.plainText.Trim().Length > 0).Select(l => l.plainText.Trim()));
        names.Add(target.gameObject.Name);
        return names;
    }

    /// <summary>The texts of shown labels on the 3D panels (the VR menu, its messages and signs).</summary>
    public static IEnumerable<string> PanelTexts(World world) =>
        world.ActiveComponents<Label>().Where(l => l.gameObject.Parent is not null && l.color.A > 0 && IsOnPanel(l.gameObject))
            .Select(l => l.plainText).Where(t => t.Trim().Length > 0);

    /// <summary>The yaw and pitch, in degrees, that turn a view at <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static (float Yaw, float Pitch) LookAngles(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180 / MathF.PI;
        return (yaw, pitch);
    }

    private static bool IsOnPanel(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<VrPanelSurface>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
