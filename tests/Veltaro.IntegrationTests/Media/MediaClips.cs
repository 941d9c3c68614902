using System.Globalization;
using Veltaro.Desktop.Media;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// Small clips made by ffmpeg once for a test class, in a temporary folder: a moving test picture
/// with a red square in its top-left corner (so channel order shows) and a tone, at 320×160, 30 fps.
/// <see cref="Missing"/> names what the machine lacks; tests skip with it.
/// </summary>
public sealed class MediaClips : IAsyncLifetime
{
    public const int Width = 320;
    public const int Height = 160;
    public const int FramesPerSecond = 30;

    private readonly TempFolder folder = new("clips");

    public string Folder => folder.Path;

    /// <summary>Why the media tests cannot run here, or null.</summary>
    public string? Missing { get; private set; }

    /// <summary>1.5 s.</summary>
    public string Short => Path.Combine(Folder, "short.mp4");

    /// <summary>5 s.</summary>
    public string Long => Path.Combine(Folder, "long.mp4");

    /// <summary>Random bytes named like a video.</summary>
    public string RandomBytes => Path.Combine(Folder, "random.mp4");

    /// <summary>A text file named like a video.</summary>
    public string Text => Path.Combine(Folder, "notes.mp4");

    /// <summary>8 s of sound and no picture, named like a video.</summary>
    public string SoundOnly => Path.Combine(Folder, "sound-only.mp4");

    public async Task InitializeAsync()
    {
        Missing = Requires.MissingForClips("the test clips are");
        if (Missing is not null)
        {
            return;
        }

        await Task.WhenAll(
            MakeClipAsync(Short, 1.5),
            MakeClipAsync(Long, 5),
            ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=8", "-c:a", "aac", SoundOnly));
        var random = new byte[300_000];
        new Random(360).NextBytes(random);
        await File.WriteAllBytesAsync(RandomBytes, random);
        await File.WriteAllTextAsync(Text, "These are notes, not a video.\n");
    }

    public Task DisposeAsync()
    {
        folder.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>A clip of <paramref name="seconds"/> at <paramref name="path"/>; key frames every second; without <paramref name="sound"/> it has no sound track at all.</summary>
    public static Task MakeClipAsync(string path, double seconds, int width = Width, int height = Height, string extraFilter = "", int crf = 23, bool sound = true)
    {
        var duration = seconds.ToString(CultureInfo.InvariantCulture);
        var video = $"testsrc2=s={width}x{height}:r={FramesPerSecond}:d={duration}{extraFilter},drawbox=x=0:y=0:w=40:h=40:color=red:t=fill";
        string[] audioIn = sound ? ["-f", "lavfi", "-i", $"sine=frequency=440:duration={duration}"] : [];
        string[] audioOut = sound ? ["-c:a", "aac", "-shortest"] : [];
        return ExternalTools.RunAsync("ffmpeg", [
            "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", video, .. audioIn,
            "-c:v", "libx264", "-preset", "ultrafast", "-crf", crf.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p",
            "-g", FramesPerSecond.ToString(CultureInfo.InvariantCulture), .. audioOut, "-movflags", "+faststart", path]);
    }
}
