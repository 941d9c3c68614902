/*
 * Serialises one snapshot of a world to indented JSON through a single forward-only writer. The
 * path overload only prepares the file and hands its stream to the stream overload, which opens
 * the root object and writes the window's widgets and the 3D labels. WriteVr then adds the camera
 * and panels to that same open object, using Vector for its coordinates. Statement order is
 * therefore output order, and each start call needs its matching end call.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// Writes what is on the screen as JSON: the app state, every visible widget that nothing covers (kind,
/// object name, text, tooltip, window rectangle in pixels from the top-left, interactable), how many are
/// covered (under the splash, a panel's backdrop or a dialog), the visible 3D labels (the VR panels' texts with their
/// drawn lines, glyph height in window pixels and window box), the main
/// camera with the gaze target it rests on, and the shown 3D panels with their corners in the world.
/// </summary>
public static class WidgetDump
{
    public static void Write(string path, World world, int screenWidth, int screenHeight)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name such as "dump.json" gives an empty directory, which CreateDirectory
        // would reject with an exception; the file then goes to the current directory.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // An existing file at the path is replaced, not appended to.
        using var stream = File.Create(path);
        Write(stream, world, screenWidth, screenHeight);
    }

    /// <summary>
    /// The stream stays open for the caller: disposing the writer flushes the JSON but does not
    /// close the stream.
    /// </summary>
    public static void Write(Stream stream, World world, int screenWidth, int screenHeight)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteString("app_state", ScriptRunner.AppStateOf(world));
        w.WriteNumber("screen_width", screenWidth);
        w.WriteNumber("screen_height", screenHeight);
        // Listed once, so the count and the array below agree: of five widgets with two covered,
        // covered_widgets is 2 and three are written, in drawing order.
        var all = WidgetFinder.List(world, screenWidth, screenHeight);
        w.WriteNumber("covered_widgets", all.Count(x => x.Covered));
        w.WriteStartArray("widgets");
        foreach (var widget in all.Where(x => !x.Covered))
        {
            w.WriteStartObject();
            w.WriteString("kind", widget.Kind);
            w.WriteString("name", widget.Object.Name);
            w.WriteString("path", widget.Object.Path);
            w.WriteString("text", widget.Text);
            // Without a tooltip the property is left out, not written as null.
            if (widget.Object.Tooltip is { } tip)
            {
                w.WriteString("tooltip", tip);
            }

            // This rectangle is already cut to the window and the enclosing scroll views, so it
            // can be smaller than the widget itself.
            w.WriteStartObject("rect");
            w.WriteNumber("x", Math.Round(widget.Screen.X, 1));
            w.WriteNumber("y", Math.Round(widget.Screen.Y, 1));
            w.WriteNumber("width", Math.Round(widget.Screen.Width, 1));
            w.WriteNumber("height", Math.Round(widget.Screen.Height, 1));
            w.WriteEndObject();
            w.WriteBoolean("interactable", widget.Interactable);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("labels3d");
        foreach (var (text, position) in WidgetFinder.Labels3D(world))
        {
            w.WriteStartObject();
            w.WriteString("text", text);
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(position.X, 3));
            w.WriteNumberValue(Math.Round(position.Y, 3));
            w.WriteNumberValue(Math.Round(position.Z, 3));
            w.WriteEndArray();
            w.WriteEndObject();
        }

        // These entries share the labels3d array but carry more properties than those above, so a
        // reader must accept both shapes. Their pixel values come from the projection held in
        // EyeProjection.Last.
        foreach (var label in Vr.VrLabels.List(world, EyeProjection.Last))
        {
            w.WriteStartObject();
            w.WriteString("text", label.Text);
            w.WriteStartArray("lines");
            foreach (var line in label.Lines)
            {
                w.WriteStringValue(line);
            }

            w.WriteEndArray();
            w.WriteNumber("height_px", Math.Round(label.HeightPx, 1));
            w.WriteString("panel", label.Panel);
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(label.Position.X, 3));
            w.WriteNumberValue(Math.Round(label.Position.Y, 3));
            w.WriteNumberValue(Math.Round(label.Position.Z, 3));
            w.WriteEndArray();
            // All four numbers are zero when none of the label's corners projects into the window.
            w.WriteStartObject("rect");
            w.WriteNumber("x", Math.Round(label.Box.X, 1));
            w.WriteNumber("y", Math.Round(label.Box.Y, 1));
            w.WriteNumber("width", Math.Round(label.Box.Width, 1));
            w.WriteNumber("height", Math.Round(label.Box.Height, 1));
            w.WriteEndObject();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        WriteVr(w, world);
        w.WriteEndObject();
    }

    /// <summary>The main camera, the shown 3D panels (their corners in the world) and the gaze target under the view centre (or the controller's).</summary>
    private static void WriteVr(Utf8JsonWriter w, World world)
    {
        // Without a main camera the whole "camera" property is missing, while panels3d is still
        // written.
        if (Camera.main is { } camera)
        {
            var t = camera.transform;
            w.WriteStartObject("camera");
            Vector(w, "position", t.position);
            Vector(w, "forward", t.forward);
            Vector(w, "right", t.right);
            Vector(w, "up", t.up);
            w.WriteNumber("field_of_view", camera.fieldOfView);
            w.WriteNumber("interpupillary_distance", camera.interpupillaryDistance);
            if (camera.gameObject.GetComponent<GazePointer>() is { isActiveAndEnabled: true } pointer)
            {
                // A null value means the pointer is active but rests on nothing; a missing
                // property means that it is not the one pointing.
                w.WriteString("gaze_target", pointer.target is { } target ? GazeTargetFinder.Names(target)[0] : null);
            }
            else if (camera.gameObject.GetComponent<ControllerPointer>() is { isPointing: true } controller)
            {
                // The gaze is off and the controller (on a desktop the mouse) points instead.
                w.WriteString("controller_target", controller.target is { } target ? GazeTargetFinder.Names(target)[0] : null);
            }

            w.WriteEndObject();
        }

        w.WriteStartArray("panels3d");
        foreach (var surface in world.ActiveComponents<VrPanelSurface>())
        {
            var pt = surface.transform;
            // Corners lie half the size from the centre along the panel's own axes, so rotation
            // and scale count: a width of 2 at X scale 3 puts the sides 3 units from the centre.
            var half = surface.worldSize / 2;
            var scale = pt.lossyScale;
            var right = pt.right * half.X * scale.X;
            var up = pt.up * half.Y * scale.Y;
            w.WriteStartObject();
            w.WriteString("path", surface.gameObject.Path);
            w.WriteStartArray("corners");
            // Runs around the outline from the upper left through upper right and lower right to
            // lower left, as seen along the panel's right and up axes.
            foreach (var corner in new[] { pt.position - right + up, pt.position + right + up, pt.position + right - up, pt.position - right - up })
            {
                Vector(w, null, corner);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void Vector(Utf8JsonWriter w, string? name, System.Numerics.Vector3 v)
    {
        // The writer throws on a property name inside an array and on a nameless value inside an
        // object, so pass null only for array elements, as the corners do.
        if (name is null)
        {
            w.WriteStartArray();
        }
        else
        {
            w.WriteStartArray(name);
        }

        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
