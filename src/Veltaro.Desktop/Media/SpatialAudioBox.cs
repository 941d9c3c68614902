using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Veltaro.Desktop.Media;

/// <summary>What the spatial audio box (<c>SA3D</c>) of an MP4's sound says, as read from its movie box.</summary>
public enum SpatialSound
{
    /// <summary>No sound track carries the box: plain sound.</summary>
    Plain,

    /// <summary>A track carries a box libvlc can render: first-order or higher periphonic ambisonics in ACN order, SN3D, as many channels as the track has.</summary>
    Ambisonic,

    /// <summary>
    /// A track carries a box that does not describe it: cut short, of an unknown kind, or for other channels
    /// than the track's. libvlc's MP4 demuxer marks such a track ambisonic all the same when it can read the
    /// box at all; a two-channel track so marked then plays no sound at all.
    /// </summary>
    Damaged,
}

/// <summary>
/// Reads the spatial audio box of an MP4 before it plays: from its movie box (<c>moov</c>), found among the
/// file's top-level boxes, on disk or through http ranges (one request for a file whose movie box leads).
/// Anything that is not a readable MP4 reads as <see cref="SpatialSound.Plain"/>: the player then does what
/// it did before.
/// </summary>
public static class SpatialAudioBox
{
    /// <summary>The largest movie box read; a longer one (hours of video) is left to libvlc as it is.</summary>
    public const int MaxMovieBoxBytes = 16 << 20;

    private const int FirstRead = 64 << 10;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, PooledConnectionLifetime = TimeSpan.FromMinutes(2) });

    /// <summary>The sound of the MP4 file at <paramref name="path"/>; <see cref="SpatialSound.Plain"/> when it cannot be read as one.</summary>
    public static async Task<SpatialSound> ReadFileAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
            return await ReadAsync(
                async (offset, count, ct) =>
                {
                    file.Position = offset;
                    var buffer = new byte[(int)Math.Max(0, Math.Min(count, file.Length - offset))];
                    await file.ReadExactlyAsync(buffer, ct).ConfigureAwait(false);
                    return buffer;
                },
                cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return SpatialSound.Plain;
        }
    }

    /// <summary>The sound of the MP4 at <paramref name="address"/>, read through ranges; <see cref="SpatialSound.Plain"/> when the server does not give them.</summary>
    public static async Task<SpatialSound> ReadHttpAsync(Uri address, CancellationToken cancellationToken)
    {
        try
        {
            return await ReadAsync(
                async (offset, count, ct) =>
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, address);
                    request.Headers.Range = new RangeHeaderValue(offset, offset + count - 1);
                    using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                    if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                    {
                        return [];
                    }

                    if (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != offset)
                    {
                        throw new IOException($"No range from {offset} ({(int)response.StatusCode}).");
                    }

                    await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    using var memory = new MemoryStream();
                    var piece = new byte[64 << 10];
                    int n;
                    while (memory.Length < count && (n = await body.ReadAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, count - memory.Length)), ct).ConfigureAwait(false)) > 0)
                    {
                        memory.Write(piece, 0, n);
                    }

                    return memory.ToArray();
                },
                cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or InvalidOperationException)
        {
            return SpatialSound.Plain;
        }
    }

    /// <summary>
    /// Finds the movie box among the top-level boxes with <paramref name="read"/> (offset, count: at most
    /// that many bytes from the offset, fewer at the end) and judges it.
    /// </summary>
    public static async Task<SpatialSound> ReadAsync(Func<long, int, CancellationToken, Task<byte[]>> read, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(read);
        byte[] start = await read(0, FirstRead, cancellationToken).ConfigureAwait(false);
        long at = 0;
        for (int boxes = 0; boxes < 64; boxes++)
        {
            byte[] header = at + 16 <= start.Length ? start[(int)at..((int)at + 16)] : await read(at, 16, cancellationToken).ConfigureAwait(false);
            if (header.Length < 8)
            {
                return SpatialSound.Plain;
            }

            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (size == 1)
            {
                size = header.Length >= 16 ? (long)BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8)) : 0;
            }

            bool movie = header.AsSpan(4, 4).SequenceEqual("moov"u8);
            if (movie)
            {
                if (size == 0 && at < start.Length)
                {
                    size = start.Length - at;
                }

                if (size < 8 || size > MaxMovieBoxBytes)
                {
                    return SpatialSound.Plain;
                }

                byte[] box = at + size <= start.Length ? start[(int)at..(int)(at + size)] : await read(at, (int)size, cancellationToken).ConfigureAwait(false);
                return box.Length == size ? Judge(box) : SpatialSound.Plain;
            }

            if (size < 8)
            {
                return SpatialSound.Plain;
            }

            at += size;
        }

        return SpatialSound.Plain;
    }

    /// <summary>Judges the sound tracks of a whole movie box (<c>moov</c>, header included).</summary>
    public static SpatialSound Judge(ReadOnlySpan<byte> movieBox)
    {
        var verdict = SpatialSound.Plain;
        try
        {
            var moov = Children(movieBox, 0, movieBox.Length).FirstOrDefault(b => b.Type == "moov");
            if (moov.Type is null)
            {
                return SpatialSound.Plain;
            }

            foreach (var trak in Children(movieBox, moov.Body, moov.End).Where(b => b.Type == "trak"))
            {
                var stsd = Find(movieBox, trak, "mdia", "minf", "stbl", "stsd");
                if (stsd is not { } descriptions || descriptions.End - descriptions.Body < 8)
                {
                    continue;
                }

                foreach (var entry in Children(movieBox, descriptions.Body + 8, descriptions.End))
                {
                    var children = SoundEntryChildren(movieBox, entry);
                    var box = children.FirstOrDefault(b => b.Type == "SA3D");
                    if (box.Type is null)
                    {
                        continue;
                    }

                    if (!Describes(movieBox[(int)box.Body..(int)box.End], Channels(movieBox, entry, children)))
                    {
                        return SpatialSound.Damaged;
                    }

                    verdict = SpatialSound.Ambisonic;
                }
            }
        }
        catch (InvalidDataException)
        {
            // Boxes that do not nest: libvlc judges the file itself.
        }

        return verdict;
    }

    // The body of SA3D: version, type, order (u32), channel ordering, normalisation, channel count (u32), the channel map (u32 each).
    private static bool Describes(ReadOnlySpan<byte> body, int trackChannels)
    {
        if (body.Length < 12 || body[0] != 0 || body[1] != 0 || body[6] != 0 || body[7] != 0)
        {
            return false;
        }

        uint order = BinaryPrimitives.ReadUInt32BigEndian(body[2..]);
        uint channels = BinaryPrimitives.ReadUInt32BigEndian(body[8..]);
        if (order is < 1 or > 7 || channels != (order + 1) * (order + 1) || channels != trackChannels || body.Length < 12 + (4 * channels))
        {
            return false;
        }

        for (int i = 0; i < channels; i++)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(body[(12 + (4 * i))..]) != i)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A sound entry's channels: for AAC the channel configuration of its decoder configuration (its own
    /// channel count reads 2 whatever the track holds), otherwise the entry's channel count.
    /// </summary>
    private static int Channels(ReadOnlySpan<byte> mp4, Box entry, List<Box> children)
    {
        int stated = entry.Body + 18 <= entry.End ? BinaryPrimitives.ReadUInt16BigEndian(mp4[(int)(entry.Body + 16)..]) : -1;
        var esds = children.FirstOrDefault(b => b.Type == "esds");
        if (entry.Type != "mp4a" || esds.Type is null || esds.End - esds.Body < 4)
        {
            return stated;
        }

        // A full box; then ES_Descriptor (tag 3), DecoderConfigDescriptor (tag 4), DecoderSpecificInfo (tag 5).
        var s = mp4[(int)(esds.Body + 4)..(int)esds.End];
        if (!Descriptor(ref s, 3) || s.Length < 3)
        {
            return -1;
        }

        byte flags = s[2];
        int skip = 3 + ((flags & 0x80) != 0 ? 2 : 0);
        if ((flags & 0x40) != 0)
        {
            skip += s.Length > skip ? 1 + s[skip] : 1;
        }

        skip += (flags & 0x20) != 0 ? 2 : 0;
        if (s.Length < skip)
        {
            return -1;
        }

        s = s[skip..];
        if (!Descriptor(ref s, 4) || s.Length < 13)
        {
            return -1;
        }

        s = s[13..];
        if (!Descriptor(ref s, 5) || s.Length < 2)
        {
            return -1;
        }

        // Object type (5 bits; 31 = 6 more follow), sampling frequency index (4 bits; 15 = a 24-bit frequency follows), channel configuration (4 bits).
        ulong bits = 0;
        for (int i = 0; i < Math.Min(8, s.Length); i++)
        {
            bits |= (ulong)s[i] << (56 - (8 * i));
        }

        int at = (bits >> 59) == 31 ? 11 : 5;
        int frequencyIndex = (int)((bits >> (60 - at)) & 0xF);
        at += frequencyIndex == 15 ? 28 : 4;
        return s.Length * 8 >= at + 4 ? (int)((bits >> (60 - at)) & 0xF) : -1;
    }

    // Steps into the descriptor at the start of s when it has the tag: s becomes its body.
    private static bool Descriptor(ref ReadOnlySpan<byte> s, byte tag)
    {
        if (s.Length < 2 || s[0] != tag)
        {
            return false;
        }

        int length = 0, at = 1;
        for (int i = 0; i < 4 && at < s.Length; i++)
        {
            byte b = s[at++];
            length = (length << 7) | (b & 0x7F);
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (at + length > s.Length)
        {
            return false;
        }

        s = s.Slice(at, length);
        return true;
    }

    // A sound sample entry's boxes follow its fixed fields: 28 bytes, 16 more in QuickTime's version 1, 36 more in version 2.
    private static List<Box> SoundEntryChildren(ReadOnlySpan<byte> mp4, Box entry)
    {
        if (entry.Body + 28 > entry.End)
        {
            return [];
        }

        int version = BinaryPrimitives.ReadUInt16BigEndian(mp4[(int)(entry.Body + 8)..]);
        long first = entry.Body + 28 + version switch { 1 => 16, 2 => 36, _ => 0 };
        try
        {
            return first <= entry.End ? Children(mp4, first, entry.End) : [];
        }
        catch (InvalidDataException)
        {
            // Not a sound entry (a picture's has other fields), or one whose boxes do not fit: nothing to judge.
            return [];
        }
    }

    private static Box? Find(ReadOnlySpan<byte> mp4, Box from, params string[] types)
    {
        var at = from;
        foreach (var type in types)
        {
            var next = Children(mp4, at.Body, at.End).FirstOrDefault(b => b.Type == type);
            if (next.Type is null)
            {
                return null;
            }

            at = next;
        }

        return at;
    }

    private static List<Box> Children(ReadOnlySpan<byte> mp4, long from, long end)
    {
        var boxes = new List<Box>();
        long at = from;
        while (at + 8 <= end)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(mp4[(int)at..]);
            string type = Encoding.ASCII.GetString(mp4.Slice((int)at + 4, 4));
            int header = 8;
            if (size == 1)
            {
                if (at + 16 > end)
                {
                    throw new InvalidDataException($"The box '{type}' at {at} is cut short.");
                }

                size = (long)BinaryPrimitives.ReadUInt64BigEndian(mp4[((int)at + 8)..]);
                header = 16;
            }
            else if (size == 0)
            {
                size = end - at;
            }

            if (size < header || at + size > end)
            {
                throw new InvalidDataException($"The box '{type}' at {at} does not fit in its container.");
            }

            boxes.Add(new Box(type, at + header, at + size));
            at += size;
        }

        return boxes;
    }

    private readonly record struct Box(string Type, long Body, long End);
}
