using System.Buffers.Binary;
using System.Text;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// A two-channel WAV file as libvlc's file audio output writes it (16-bit integer or 32-bit float
/// samples), read for the energy of each ear over a stretch of time.
/// </summary>
public sealed class SoundRecording
{
    private readonly float[] left;
    private readonly float[] right;

    private SoundRecording(float[] left, float[] right, int rate)
    {
        this.left = left;
        this.right = right;
        Rate = rate;
    }

    public int Rate { get; }

    public double Seconds => left.Length / (double)Rate;

    /// <summary>
    /// The libvlc options that write the sound as two-channel WAV to <paramref name="path"/> instead of playing it.
    /// A file or stream is read only a tenth of a second or so ahead (libvlc's default is a second): a file output takes the
    /// sound as soon as it is decoded, so the sound written follows a change of view that much sooner.
    /// </summary>
    public static string[] LibVlcArguments(string path) =>
        ["--aout=afile", $"--audiofile-file={path}", "--audiofile-wav", "--audiofile-channels=2", "--audiofile-format=float32", "--file-caching=100", "--network-caching=150"];

    public static SoundRecording Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
        {
            throw new InvalidDataException($"{path} is not a WAV file ({bytes.Length} bytes).");
        }

        int channels = 0, rate = 0, bits = 0, format = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = bytes.AsSpan(at + 8);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // libvlc fills in the sizes only when it closes the file; what is there is the data.
                int length = size <= 0 || size > bytes.Length - at - 8 ? bytes.Length - at - 8 : size;
                return Decode(body[..length], channels, rate, bits, format);
            }

            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no data chunk.");
    }

    /// <summary>The root mean square of the left and right samples between <paramref name="fromSeconds"/> and <paramref name="toSeconds"/>.</summary>
    public (double Left, double Right) Energy(double fromSeconds, double toSeconds)
    {
        int from = Math.Clamp((int)(fromSeconds * Rate), 0, left.Length);
        int to = Math.Clamp((int)(toSeconds * Rate), from, left.Length);
        double l = 0, r = 0;
        for (int i = from; i < to; i++)
        {
            l += left[i] * (double)left[i];
            r += right[i] * (double)right[i];
        }

        int n = Math.Max(1, to - from);
        return (Math.Sqrt(l / n), Math.Sqrt(r / n));
    }

    /// <summary>Left over right energy in decibels over the stretch (positive: louder on the left).</summary>
    public double BalanceDb(double fromSeconds, double toSeconds)
    {
        var (l, r) = Energy(fromSeconds, toSeconds);
        return 20 * Math.Log10(Math.Max(l, 1e-9) / Math.Max(r, 1e-9));
    }

    private static SoundRecording Decode(ReadOnlySpan<byte> data, int channels, int rate, int bits, int format)
    {
        if (channels != 2 || rate <= 0 || !((format == 1 && bits == 16) || (format == 3 && bits == 32) || (format == 0xFFFE && bits is 16 or 32)))
        {
            throw new InvalidDataException($"Unexpected WAV format: {channels} channels, {rate} Hz, {bits} bits, format {format}.");
        }

        int frameBytes = channels * bits / 8;
        int frames = data.Length / frameBytes;
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            var frame = data[(i * frameBytes)..];
            if (bits == 16)
            {
                l[i] = BinaryPrimitives.ReadInt16LittleEndian(frame) / 32768f;
                r[i] = BinaryPrimitives.ReadInt16LittleEndian(frame[2..]) / 32768f;
            }
            else
            {
                l[i] = BinaryPrimitives.ReadSingleLittleEndian(frame);
                r[i] = BinaryPrimitives.ReadSingleLittleEndian(frame[4..]);
            }
        }

        return new SoundRecording(l, r, rate);
    }
}
