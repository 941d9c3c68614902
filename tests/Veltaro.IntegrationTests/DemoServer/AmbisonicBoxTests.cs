/*
 * Runs AmbisonicBox.Insert over one-second clips that ffmpeg makes in a temporary folder, and
 * checks both what it writes and what it refuses. MakeAsync builds each clip with the sound layout
 * and atom order the case needs. The success test first looks at the bytes around the new box,
 * then has FrameHashesAsync decode the clip before and after, so damage to the offsets shows as
 * differing hashes. The refusal test feeds clips that must end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Veltaro.DemoServer;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.DemoServer;

public sealed class AmbisonicBoxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no two cases share this folder;
    /// Dispose ends it with its case.
    /// </summary>
    private readonly TempFolder folder = new("sa3d");

    [SkippableTheory]
    [InlineData(true)] // moov before mdat: every chunk offset moves by the box's length
    [InlineData(false)] // moov after mdat: no offset moves
    public async Task Insert_FourChannelAac_MarksTheSoundAndEveryFrameStillDecodes(bool moovFirst)
    {
        Requires.Ffmpeg("the small four-channel clip");
        string plain = await MakeAsync("pan=4.0|c0=c0|c1=0.5*c0|c2=0.25*c0|c3=0.125*c0", moovFirst);
        var before = await File.ReadAllBytesAsync(plain);

        var after = AmbisonicBox.Insert(before);

        Assert.Equal(before.Length + AmbisonicBox.FirstOrder.Length, after.Length);
        // A box starts with a four-byte size and then its four-letter type, so its start lies 4
        // bytes before the letters.
        int at = IndexOf(after, "SA3D"u8) - 4;
        Assert.Equal(AmbisonicBox.FirstOrder, after[at..(at + AmbisonicBox.FirstOrder.Length)]);
        // The search resumes just past the first box's type (4 bytes of size and 4 of letters), so
        // it can only find a second box.
        Assert.Equal(-1, IndexOf(after.AsSpan(at + 8), "SA3D"u8));

        // The box closes the mp4a entry, whose size now takes it in.
        int entry = IndexOf(after, "mp4a"u8) - 4;
        Assert.Equal(at + AmbisonicBox.FirstOrder.Length, entry + (int)BinaryPrimitives.ReadUInt32BigEndian(after.AsSpan(entry)));

        // Every picture and every sound frame decodes to the same samples: the offsets still find them.
        string marked = Path.Combine(folder.Path, "marked.mp4");
        await File.WriteAllBytesAsync(marked, after);
        Assert.Equal(await FrameHashesAsync(plain), await FrameHashesAsync(marked));
    }

    [SkippableTheory]
    [InlineData("stereo")] // two channels are no first-order sound field
    [InlineData("marked twice")] // the entry already has its box
    [InlineData("no sound")] // nothing to mark
    public async Task Insert_FileItCannotMark_IsRefused(string file)
    {
        Requires.Ffmpeg("the small clip");
        // The first Insert of the "marked twice" case runs here, outside Assert.Throws: if that
        // one is refused, the test fails instead of passing for the wrong reason.
        byte[] input = file switch
        {
            "stereo" => await File.ReadAllBytesAsync(await MakeAsync("pan=stereo|c0=c0|c1=c0", moovFirst: true)),
            "marked twice" => AmbisonicBox.Insert(await File.ReadAllBytesAsync(await MakeAsync("pan=4.0|c0=c0|c1=c0|c2=c0|c3=c0", moovFirst: true))),
            _ => await File.ReadAllBytesAsync(await MakeAsync(null, moovFirst: true)),
        };

        Assert.Throws<InvalidDataException>(() => AmbisonicBox.Insert(input));
    }

    public void Dispose() => folder.Dispose();

    private static int IndexOf(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> what) => bytes.IndexOf(what);

    private async Task<string> MakeAsync(string? pan, bool moovFirst)
    {
        string path = Path.Combine(folder.Path, $"{Guid.NewGuid():N}.mp4");
        // Picture is mapped before sound, which makes the sound stream 1 in the finished file;
        // FrameHashesAsync relies on that number.
        string[] sound = pan is null ? ["-an"] : ["-filter_complex", $"[1:a]{pan}[a]", "-map", "0:v", "-map", "[a]", "-c:a", "aac"];
        await ExternalTools.RunAsync("ffmpeg", [
            "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=64x32:r=30:d=1",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=1", .. sound,
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", .. (moovFirst ? new[] { "-movflags", "+faststart" } : []), path]);
        return path;
    }

    private static async Task<string> FrameHashesAsync(string path)
    {
        // framemd5 prints a line for each decoded frame, led by its stream's index, with header
        // lines marked by #; only the frame lines are compared.
        string hashes = await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-i", path, "-map", "0", "-f", "framemd5", "-");
        var frames = hashes.Split('\n').Where(line => !line.StartsWith('#')).ToList();
        Assert.Contains(frames, line => line.StartsWith("1,", StringComparison.Ordinal)); // sound frames as well as pictures
        return string.Join('\n', frames);
    }
}
