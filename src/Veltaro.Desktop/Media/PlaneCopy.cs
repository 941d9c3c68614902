using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Veltaro.Desktop.Media;

/// <summary>Copies the rows of one picture plane out of a padded buffer, and tells pictures apart.</summary>
internal static class PlaneCopy
{
    /// <summary>
    /// Copies <paramref name="rows"/> rows of <paramref name="width"/> bytes from <paramref name="source"/>
    /// (rows <paramref name="sourcePitch"/> bytes apart) into <paramref name="target"/>, tightly packed.
    /// Returns whether any byte of <paramref name="target"/> changed; comparing costs almost nothing, since
    /// every target line is read into the cache for the store anyway.
    /// </summary>
    public static bool CopyRows(ReadOnlySpan<byte> source, int sourcePitch, Span<byte> target, int width, int rows)
    {
        if (sourcePitch < width || source.Length < ((long)sourcePitch * (rows - 1)) + width || target.Length < (long)width * rows)
        {
            throw new ArgumentException("Buffers are too small for the plane.");
        }

        bool changed = false;
        for (int y = 0; y < rows; y++)
        {
            changed |= Row(source.Slice(y * sourcePitch, width), target.Slice(y * width, width));
        }

        return changed;
    }

    private static bool Row(ReadOnlySpan<byte> source, Span<byte> target)
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(target);
        int length = source.Length;
        int i = 0;
        var difference = Vector256<byte>.Zero;
        for (; i <= length - 32; i += 32)
        {
            var bytes = Vector256.LoadUnsafe(ref src, (nuint)i);
            difference |= bytes ^ Vector256.LoadUnsafe(ref dst, (nuint)i);
            bytes.StoreUnsafe(ref dst, (nuint)i);
        }

        bool changed = difference != Vector256<byte>.Zero;
        for (; i < length; i++)
        {
            changed |= target[i] != source[i];
            target[i] = source[i];
        }

        return changed;
    }

    /// <summary>
    /// Whether <paramref name="a"/> and <paramref name="b"/>, of equal length, differ anywhere. A new
    /// picture of a video usually differs within its first few samples looked at, so a sparse pass (a few
    /// bytes of every 4 KiB) goes first and the whole length is compared only when that finds none (libvlc
    /// showing the same picture again, a still scene).
    /// </summary>
    public static bool Differs(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length)
        {
            return true;
        }

        const int Step = 4096;
        for (int i = 1024; i + 32 <= a.Length; i += Step)
        {
            if (!a.Slice(i, 32).SequenceEqual(b.Slice(i, 32)))
            {
                return true;
            }
        }

        return !a.SequenceEqual(b);
    }
}
