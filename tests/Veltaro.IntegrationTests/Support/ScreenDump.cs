using System.Globalization;
using System.Text.Json;

namespace Veltaro.IntegrationTests.Support;

/// <summary>A dump the script runner wrote (its <c>dump</c> command): the app state and the visible widgets.</summary>
public sealed record ScreenDump(string AppState, IReadOnlyList<DumpWidget> Widgets)
{
    public static ScreenDump Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var widgets = root.GetProperty("widgets").EnumerateArray().Select(w =>
        {
            var r = w.GetProperty("rect");
            return new DumpWidget(
                w.GetProperty("kind").GetString()!, w.GetProperty("name").GetString()!, w.GetProperty("path").GetString()!,
                w.GetProperty("text").GetString()!, w.TryGetProperty("tooltip", out var t) ? t.GetString() : null,
                r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(), r.GetProperty("height").GetDouble(),
                w.GetProperty("interactable").GetBoolean());
        }).ToList();
        return new ScreenDump(root.GetProperty("app_state").GetString()!, widgets);
    }

    /// <summary>The texts of the visible category and media rows of the main list, top to bottom.</summary>
    public List<string> ListButtons() =>
        [.. Widgets.Where(w => w.Kind == "button" && w.Name is "CategoryButton" or "MediaButton" && w.Path.Contains("MainListContent", StringComparison.Ordinal))
            .OrderBy(w => w.Y).Select(w => w.Text)];

    /// <summary>The first button with this text or tooltip.</summary>
    public DumpWidget Button(string text) => Widgets.First(w => w.Kind == "button" && (w.Text == text || w.Tooltip == text));
}

/// <summary>One visible widget of a <see cref="ScreenDump"/>, its rectangle in window pixels.</summary>
public sealed record DumpWidget(string Kind, string Name, string Path, string Text, string? Tooltip, double X, double Y, double Width, double Height, bool Interactable)
{
    public double CentreX => X + (Width / 2);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Kind} {Name} \"{Text}\" at {X},{Y}");
}
