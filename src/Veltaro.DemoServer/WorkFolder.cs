namespace Veltaro.DemoServer;

/// <summary>
/// The scratch folder ffmpeg runs in. Free text (names with commas, apostrophes, non-ASCII letters) goes
/// into small UTF-8 files that the filters read by a plain relative name, so no text ever has to be
/// escaped inside a filter graph.
/// </summary>
internal sealed class WorkFolder(string path)
{
    private int counter;

    public string Path { get; } = path;

    /// <summary>Writes <paramref name="text"/> to a new file and returns its name relative to the folder.</summary>
    public string Text(string text)
    {
        var name = $"text-{Interlocked.Increment(ref counter)}.txt";
        File.WriteAllText(System.IO.Path.Combine(Path, name), text, new System.Text.UTF8Encoding(false));
        return name;
    }
}
