using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Veltaro.Desktop.Media;

/// <summary>Turns libvlc's RV32 rows (B, G, R, x) into tightly packed opaque RGBA.</summary>
internal static class PixelSwizzle
{
    /// <summary>
    /// Copies <paramref name="rows"/> rows of <paramref name="width"/> pixels from
    /// <paramref name="source"/> (rows <paramref name="sourcePitch"/> bytes apart) into
    /// <paramref name="target"/>, swapping red and blue and setting alpha to 255. Returns whether
    /// any byte of <paramref name="target"/> changed; comparing costs almost nothing, since every
    /// target line is read into the cache for the store anyway.
    /// </summary>
    public static bool BgraToRgba(ReadOnlySpan<byte> source, int sourcePitch, Span<byte> target, int width, int rows)
    {
        int rowBytes = width * 4;
        if (sourcePitch < rowBytes || source.Length < (long)sourcePitch * (rows - 1) + rowBytes || target.Length < (long)rowBytes * rows)
        {
            throw new ArgumentException("Buffers are too small for the picture.");
        }

        bool changed = false;
        for (int y = 0; y < rows; y++)
        {
            changed |= Row(source.Slice(y * sourcePitch, rowBytes), target.Slice(y * rowBytes, rowBytes));
        }

        return changed;
    }

    private static bool Row(ReadOnlySpan<byte> source, Span<byte> target)
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(target);
        int length = source.Length;
        int i = 0;
        bool changed = false;

        if (Avx2.IsSupported && length >= 32)
        {
            var mask = Vector256.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15, 2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            var alpha = Vector256.Create(0xFF000000u).AsByte();
            var difference = Vector256<byte>.Zero;
            for (; i <= length - 32; i += 32)
            {
                var pixels = Avx2.Or(Avx2.Shuffle(Vector256.LoadUnsafe(ref src, (nuint)i), mask), alpha);
                difference |= pixels ^ Vector256.LoadUnsafe(ref dst, (nuint)i);
                pixels.StoreUnsafe(ref dst, (nuint)i);
            }

            changed = difference != Vector256<byte>.Zero;
        }
        else if (Ssse3.IsSupported && length >= 16)
        {
            var mask = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            var difference = Vector128<byte>.Zero;
            for (; i <= length - 16; i += 16)
            {
                var pixels = Sse2.Or(Ssse3.Shuffle(Vector128.LoadUnsafe(ref src, (nuint)i), mask), alpha);
                difference |= pixels ^ Vector128.LoadUnsafe(ref dst, (nuint)i);
                pixels.StoreUnsafe(ref dst, (nuint)i);
            }

            changed = difference != Vector128<byte>.Zero;
        }

        for (; i < length; i += 4)
        {
            uint bgra = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref src, i));
            uint rgba = ((bgra >> 16) & 0xFF) | (bgra & 0x0000FF00) | ((bgra & 0xFF) << 16) | 0xFF000000;
            ref byte at = ref Unsafe.Add(ref dst, i);
            changed |= Unsafe.ReadUnaligned<uint>(ref at) != rgba;
            Unsafe.WriteUnaligned(ref at, rgba);
        }

        return changed;
    }
}
