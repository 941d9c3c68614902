using System.Globalization;
using Veltaro.Desktop.Media;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// An HLS ladder made by ffmpeg once for a test class: a VOD master playlist "master.m3u8" over three renditions
/// of <see cref="Seconds"/> s in one-second segments, 3840×2160, 1920×1080 and 960×540, each with its sound. What
/// the adaptation goes by is the bit rate, so the picture is a flat field with a small square moving across it
/// (cheap to encode even at 4K), padded by the encoder to a constant rate: about 8, 3 and 0.8 Mbit/s.
/// </summary>
public sealed class HlsLadder : IAsyncLifetime
{
    public const int Seconds = 12;

    /// <summary>The renditions' heights, highest first, and the folder each lies in below <see cref="Folder"/>.</summary>
    public static readonly int[] Heights = [2160, 1080, 540];

    private readonly TempFolder folder = new("hls");

    /// <summary>The folder holding "master.m3u8" and the renditions' folders "v2160", "v1080", "v540".</summary>
    public string Folder => folder.Path;

    /// <summary>Why the ladder could not be made here, or null.</summary>
    public string? Missing { get; private set; }

    /// <summary>Bytes of one second of the rendition <paramref name="height"/>, on average.</summary>
    public long BytesPerSecond(int height) =>
        Directory.EnumerateFiles(Path.Combine(Folder, "v" + height), "*.ts").Sum(f => new FileInfo(f).Length) / Seconds;

    public async Task InitializeAsync()
    {
        Missing = Requires.MissingForClips("the HLS ladder is");
        if (Missing is not null)
        {
            return;
        }

        string seconds = Seconds.ToString(CultureInfo.InvariantCulture);
        await ExternalTools.RunAsync("ffmpeg", [
            "-nostdin", "-v", "error", "-y",
            "-f", "lavfi", "-i", $"color=c=0x406080:s=480x270:r=10:d={seconds}",
            "-f", "lavfi", "-i", $"color=c=red:s=40x40:r=10:d={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}",
            "-filter_complex", "[0:v][1:v]overlay=x='mod(t*120,440)':y=100[m];[m]split=3[a][b][c];[a]scale=3840:2160:flags=neighbor[a1];[b]scale=1920:1080:flags=neighbor[b1];[c]scale=960:540:flags=neighbor[c1]",
            "-map", "[a1]", "-map", "[b1]", "-map", "[c1]", "-map", "2:a", "-map", "2:a", "-map", "2:a",
            "-c:v", "libx264", "-preset", "ultrafast", "-g", "10", "-keyint_min", "10", "-sc_threshold", "0", "-pix_fmt", "yuv420p",
            "-b:v:0", "8M", "-maxrate:v:0", "8M", "-bufsize:v:0", "8M",
            "-b:v:1", "3M", "-maxrate:v:1", "3M", "-bufsize:v:1", "3M",
            "-b:v:2", "800k", "-maxrate:v:2", "800k", "-bufsize:v:2", "800k",
            "-x264-params", "nal-hrd=cbr:force-cfr=1", "-c:a", "aac", "-b:a", "64k",
            "-f", "hls", "-hls_time", "1", "-hls_playlist_type", "vod",
            "-hls_segment_filename", Path.Combine(Folder, "v%v", "seg%03d.ts"), "-master_pl_name", "master.m3u8",
            "-var_stream_map", "v:0,a:0,name:2160 v:1,a:1,name:1080 v:2,a:2,name:540", Path.Combine(Folder, "v%v", "index.m3u8")]);
    }

    public Task DisposeAsync()
    {
        folder.Dispose();
        return Task.CompletedTask;
    }
}
