using System.Text.Encodings.Web;
using System.Text.Json;
using Veltaro.Engine;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// Writes what is on the screen as JSON: the app state, every visible widget (kind, object name, text,
/// tooltip, window rectangle in pixels from the top-left, interactable) and the visible 3D labels.
/// </summary>
public static class WidgetDump
{
    public static void Write(string path, World world, int screenWidth, int screenHeight)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var stream = File.Create(path);
        Write(stream, world, screenWidth, screenHeight);
    }

    public static void Write(Stream stream, World world, int screenWidth, int screenHeight)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteString("app_state", ScriptRunner.AppStateOf(world));
        w.WriteNumber("screen_width", screenWidth);
        w.WriteNumber("screen_height", screenHeight);
        w.WriteStartArray("widgets");
        foreach (var widget in WidgetFinder.List(world, screenWidth, screenHeight))
        {
            w.WriteStartObject();
            w.WriteString("kind", widget.Kind);
            w.WriteString("name", widget.Object.Name);
            w.WriteString("path", widget.Object.Path);
            w.WriteString("text", widget.Text);
            if (widget.Object.Tooltip is { } tip)
            {
                w.WriteString("tooltip", tip);
            }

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

        w.WriteEndArray();
        w.WriteEndObject();
    }
}
