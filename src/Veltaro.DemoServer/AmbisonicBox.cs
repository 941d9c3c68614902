using System.Buffers.Binary;
using System.Text;

namespace Veltaro.DemoServer;

/// <summary>
/// Marks the sound of an MP4 file as first-order ambisonics (AmbiX: channels in ACN order, SN3D
/// normalisation) by putting a spatial audio box, <c>SA3D</c>, into its <c>mp4a</c> sample entry.
/// ffmpeg writes four-channel AAC but not this box. Every box that encloses the new one grows by its
/// length, and the chunk offsets of every track (<c>stco</c>, <c>co64</c>) that point past it move
/// with the bytes they point at (so a file whose <c>moov</c> comes before its <c>mdat</c> still
/// finds its samples). The input is never changed; a file this cannot mark safely is refused.
/// </summary>
public static class AmbisonicBox
{
    /// <summary>
    /// The box for first-order periphonic ambisonics in ACN order with SN3D normalisation, four
    /// channels mapped as they stand: version 0, type 0, order 1 (u32), ordering 0, normalisation 0,
    /// channel count 4 (u32), then the channel map (four u32: 0, 1, 2, 3).
    /// </summary>
    public static byte[] FirstOrder { get; } = MakeFirstOrder();

    /// <summary>
    /// A copy of <paramref name="mp4"/> with <paramref name="box"/> (a whole box, header included;
    /// <see cref="FirstOrder"/> when empty) appended to the first <c>mp4a</c> sample entry of four channels,
    /// or of <paramref name="channels"/> when a test wants a file whose box does not describe its sound.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The file's boxes do not nest properly, it has no four-channel <c>mp4a</c> entry, that entry
    /// already has an <c>SA3D</c> box, it is fragmented, or a chunk offset would no longer fit.
    /// </exception>
    public static byte[] Insert(ReadOnlySpan<byte> mp4, ReadOnlySpan<byte> box = default, int channels = 4)
    {
        ReadOnlySpan<byte> added = box.IsEmpty ? FirstOrder : box;
        var moov = Children(mp4, 0, mp4.Length).FirstOrDefault(b => b.Type == "moov");
        if (moov.Type is null)
        {
            throw new InvalidDataException("The file has no movie box (moov).");
        }

        var moovChildren = Children(mp4, moov.Body, moov.End);
        if (moovChildren.Any(b => b.Type == "mvex"))
        {
            throw new InvalidDataException("The file is fragmented (moov/mvex); its fragments' offsets are not rewritten.");
        }

        List<Box>? path = null;
        var offsetTables = new List<Box>();
        foreach (var trak in moovChildren.Where(b => b.Type == "trak"))
        {
            var stbl = Descend(mp4, [trak], "mdia", "minf", "stbl");
            if (stbl is null)
            {
                continue;
            }

            var tableBoxes = Children(mp4, stbl[^1].Body, stbl[^1].End);
            offsetTables.AddRange(tableBoxes.Where(b => b.Type is "stco" or "co64"));
            if (path is not null || tableBoxes.FirstOrDefault(b => b.Type == "stsd") is not { Type: not null } stsd)
            {
                continue;
            }

            // stsd is a full box (version and flags) with an entry count before its entries.
            foreach (var entry in Children(mp4, stsd.Body + 8, stsd.End).Where(b => b.Type == "mp4a"))
            {
                if (SampleEntryChannels(mp4, entry) == channels)
                {
                    if (SampleEntryChildren(mp4, entry).Any(b => b.Type == "SA3D"))
                    {
                        throw new InvalidDataException("The sound's sample entry already has a spatial audio box (SA3D).");
                    }

                    path = [moov, .. stbl, stsd, entry];
                    break;
                }
            }
        }

        if (path is null)
        {
            throw new InvalidDataException($"The file has no AAC sound of {channels} channels (an mp4a sample entry).");
        }

        int at = (int)path[^1].End;
        int grow = added.Length;
        var result = new byte[mp4.Length + grow];
        mp4[..at].CopyTo(result);
        added.CopyTo(result.AsSpan(at));
        mp4[at..].CopyTo(result.AsSpan(at + grow));

        // The enclosing boxes all start before the new one, so their headers are where they were.
        foreach (var enclosing in path)
        {
            Grow(result, enclosing, grow);
        }

        foreach (var table in offsetTables)
        {
            long start = table.Start >= at ? table.Start + grow : table.Start;
            ShiftOffsets(result, start + (table.Body - table.Start), table.End - table.Body, table.Type == "co64", at, grow);
        }

        return result;
    }

    private static byte[] MakeFirstOrder()
    {
        var box = new byte[8 + 1 + 1 + 4 + 1 + 1 + 4 + (4 * 4)];
        var s = box.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, (uint)box.Length);
        Encoding.ASCII.GetBytes("SA3D", s[4..8]);
        s[8] = 0; // version
        s[9] = 0; // ambisonic type: periphonic
        BinaryPrimitives.WriteUInt32BigEndian(s[10..], 1); // order
        s[14] = 0; // channel ordering: ACN
        s[15] = 0; // normalisation: SN3D
        BinaryPrimitives.WriteUInt32BigEndian(s[16..], 4); // channels
        for (int i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(s[(20 + (4 * i))..], (uint)i);
        }

        return box;
    }

    /// <summary>
    /// The channels of an AAC sample entry as its decoder configuration states them (the entry's own
    /// channel count reads 2 whatever the track holds): the channel configuration of the AudioSpecificConfig
    /// inside the <c>esds</c> box's descriptors; -1 when there is none to read.
    /// </summary>
    private static int SampleEntryChannels(ReadOnlySpan<byte> mp4, Box entry)
    {
        var esds = SampleEntryChildren(mp4, entry).FirstOrDefault(b => b.Type == "esds");
        if (esds.Type is null || esds.End - esds.Body < 4)
        {
            return -1;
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

        // Object type (5 bits), sampling frequency index (4 bits; 15 = a 24-bit frequency follows), channel configuration (4 bits).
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

    // An audio sample entry's boxes follow its fixed fields: 28 bytes, 16 more in QuickTime's version 1, 36 more in version 2.
    private static List<Box> SampleEntryChildren(ReadOnlySpan<byte> mp4, Box entry)
    {
        int version = entry.Body + 10 <= entry.End ? BinaryPrimitives.ReadUInt16BigEndian(mp4[(int)(entry.Body + 8)..]) : 0;
        long first = entry.Body + 28 + version switch { 1 => 16, 2 => 36, _ => 0 };
        return first <= entry.End ? Children(mp4, first, entry.End) : [];
    }

    private static List<Box>? Descend(ReadOnlySpan<byte> mp4, List<Box> path, params string[] types)
    {
        foreach (var type in types)
        {
            var next = Children(mp4, path[^1].Body, path[^1].End).FirstOrDefault(b => b.Type == type);
            if (next.Type is null)
            {
                return null;
            }

            path.Add(next);
        }

        return path;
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
            bool large = false;
            if (size == 1)
            {
                if (at + 16 > end)
                {
                    throw new InvalidDataException($"The box '{type}' at {at} is cut short.");
                }

                size = (long)BinaryPrimitives.ReadUInt64BigEndian(mp4[((int)at + 8)..]);
                header = 16;
                large = true;
            }
            else if (size == 0)
            {
                size = end - at;
            }

            if (size < header || at + size > end)
            {
                throw new InvalidDataException($"The box '{type}' at {at} does not fit in its container.");
            }

            boxes.Add(new Box(type, at, header, at + size, large));
            at += size;
        }

        return boxes;
    }

    private static void Grow(byte[] file, Box box, int by)
    {
        var s = file.AsSpan((int)box.Start);
        if (box.Large)
        {
            BinaryPrimitives.WriteUInt64BigEndian(s[8..], BinaryPrimitives.ReadUInt64BigEndian(s[8..]) + (ulong)by);
        }
        else if (BinaryPrimitives.ReadUInt32BigEndian(s) != 0)
        {
            // A size of 0 runs to the end of the file and stays right.
            long grown = BinaryPrimitives.ReadUInt32BigEndian(s) + (long)by;
            if (grown > uint.MaxValue)
            {
                throw new InvalidDataException($"The box '{box.Type}' would outgrow a 32-bit size.");
            }

            BinaryPrimitives.WriteUInt32BigEndian(s, (uint)grown);
        }
    }

    // The offset table's body: version and flags, an entry count, then the offsets (u32 or u64).
    private static void ShiftOffsets(byte[] file, long body, long length, bool large, int insertedAt, int by)
    {
        var s = file.AsSpan((int)body, (int)length);
        if (s.Length < 8)
        {
            throw new InvalidDataException("A chunk offset table is cut short.");
        }

        long count = BinaryPrimitives.ReadUInt32BigEndian(s[4..]);
        int width = large ? 8 : 4;
        if (8 + (count * width) > s.Length)
        {
            throw new InvalidDataException("A chunk offset table holds fewer offsets than it counts.");
        }

        for (int i = 0; i < count; i++)
        {
            var entry = s[(8 + (i * width))..];
            if (large)
            {
                ulong offset = BinaryPrimitives.ReadUInt64BigEndian(entry);
                if (offset >= (ulong)insertedAt)
                {
                    BinaryPrimitives.WriteUInt64BigEndian(entry, offset + (ulong)by);
                }
            }
            else
            {
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry);
                if (offset >= insertedAt)
                {
                    if (offset + (long)by > uint.MaxValue)
                    {
                        throw new InvalidDataException("A chunk offset would no longer fit in 32 bits.");
                    }

                    BinaryPrimitives.WriteUInt32BigEndian(entry, offset + (uint)by);
                }
            }
        }
    }

    private readonly record struct Box(string Type, long Start, int Header, long End, bool Large)
    {
        public long Body => Start + Header;
    }
}
