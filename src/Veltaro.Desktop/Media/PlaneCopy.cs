using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Veltaro.Desktop.Media;

/// <summary>Copies the rows of one picture plane out of a padded buffer, telling whether anything changed.</summary>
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
}
