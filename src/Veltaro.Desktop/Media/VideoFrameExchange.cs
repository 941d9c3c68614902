using System.Runtime.InteropServices;
using System.Text;

namespace Veltaro.Desktop.Media;

/// <summary>
/// Hands decoded pictures from libvlc's video thread to the main thread through two pinned RV32 buffers
/// (bytes B, G, R, A): libvlc converts each picture into the buffer that does not hold the latest
/// complete picture, so the main thread can copy that one out with <see cref="TryCopyLatest"/> while the
/// next is being made. A picture is lost only when the next one is complete before the main thread took
/// it (counted as skipped), not whenever a copy and the next conversion overlap. The buffer being copied
/// is never written: should libvlc need it, its lock callback waits for the copy (a few milliseconds).
/// </summary>
internal sealed class VideoFrameExchange
{
    private const int BytesPerPixel = 4;
    private static readonly byte[] Rv32 = Encoding.ASCII.GetBytes("RV32");

    private readonly object gate = new();
    private readonly byte[]?[] buffers = new byte[]?[2];
    private readonly IntPtr[] addresses = new IntPtr[2];
    private int width;
    private int height;

    // Buffer indexes, -1 for none: the latest complete picture, the one libvlc fills (from its lock until
    // its display), and the one the main thread copies.
    private int readyIndex = -1;
    private int writingIndex = -1;
    private int readingIndex = -1;

    // The buffer libvlc displayed last: it shows it again without a new lock (while paused, at the end),
    // so a new picture goes into the other buffer whenever it can.
    private int shownIndex = -1;
    private long displayed;
    private long taken;
    private long skipped;
    private int formatSerial;

    /// <summary>Width of the pictures libvlc decodes now, 0 when no video output exists. Any thread.</summary>
    public int Width => Volatile.Read(ref width);

    /// <summary>Rows of the buffer (may exceed the visible height by a few padding rows). Any thread.</summary>
    public int Height => Volatile.Read(ref height);

    /// <summary>Moves whenever libvlc sets up a new video format; lets the main thread re-read the visible size.</summary>
    public int FormatSerial => Volatile.Read(ref formatSerial);

    /// <summary>Display callbacks so far, repeats included (libvlc shows the last picture again about every 80 ms while paused).</summary>
    public long Displayed => Interlocked.Read(ref displayed);

    /// <summary>Pictures replaced by a newer complete one before the main thread copied them.</summary>
    public long Skipped => Interlocked.Read(ref skipped);

    /// <summary>Pictures copied out by the main thread.</summary>
    public long Taken => Interlocked.Read(ref taken);

    /// <summary>Forgets the picture waiting to be taken (a new media was opened), keeping the counters.</summary>
    public void Discard()
    {
        lock (gate)
        {
            readyIndex = -1;
        }
    }

    /// <summary>libvlc's format callback (video thread): asks for RV32 at the decoded size, two buffers of it.</summary>
    public uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint videoWidth, ref uint videoHeight, ref uint pitches, ref uint lines)
    {
        if (videoWidth == 0 || videoHeight == 0 || videoWidth > 16384 || videoHeight > 16384)
        {
            return 0;
        }

        Marshal.Copy(Rv32, 0, chroma, Rv32.Length);
        pitches = videoWidth * BytesPerPixel;
        lines = videoHeight;
        long size = (long)videoWidth * videoHeight * BytesPerPixel;
        lock (gate)
        {
            while (readingIndex >= 0)
            {
                Monitor.Wait(gate);
            }

            for (int i = 0; i < buffers.Length; i++)
            {
                if (buffers[i] is not { } b || b.LongLength != size)
                {
                    // Pinned for libvlc's whole use of it; released only when libvlc says it is done (cleanup).
                    var fresh = GC.AllocateUninitializedArray<byte>(checked((int)size), pinned: true);
                    buffers[i] = fresh;
                    addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(fresh, 0);
                }
            }

            readyIndex = -1;
            writingIndex = -1;
            shownIndex = -1;
            Volatile.Write(ref height, (int)videoHeight);
            Volatile.Write(ref width, (int)videoWidth);
            formatSerial++;
        }

        return 1;
    }

    /// <summary>libvlc's cleanup callback: the video output is gone and the buffers no longer used.</summary>
    public void OnCleanup(ref IntPtr opaque)
    {
        lock (gate)
        {
            while (readingIndex >= 0)
            {
                Monitor.Wait(gate);
            }

            Array.Clear(buffers);
            Array.Clear(addresses);
            readyIndex = -1;
            writingIndex = -1;
            shownIndex = -1;
            Volatile.Write(ref width, 0);
            Volatile.Write(ref height, 0);
        }
    }

    public IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (gate)
        {
            // A buffer that holds neither the latest picture nor the one being copied; when the copy
            // holds the other, wait for it to end.
            int target;
            while ((target = Free()) < 0)
            {
                Monitor.Wait(gate);
            }

            writingIndex = target;
            Marshal.WriteIntPtr(planes, addresses[target]);
        }

        return IntPtr.Zero;
    }

    private int Free()
    {
        int free = -1;
        for (int i = 0; i < buffers.Length; i++)
        {
            if (i != readyIndex && i != readingIndex && (free < 0 || free == shownIndex))
            {
                free = i;
            }
        }

        return free;
    }

    public void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
        // The picture waits in its buffer for its display time; nothing changes hands yet.
    }

    public void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (gate)
        {
            if (writingIndex < 0)
            {
                // The last picture shown again: handed over once more, as a repeat.
                if (shownIndex >= 0 && buffers[shownIndex] is not null)
                {
                    readyIndex = readyIndex >= 0 ? readyIndex : shownIndex;
                    displayed++;
                }

                return;
            }

            if (buffers[writingIndex] is null)
            {
                return;
            }

            if (readyIndex >= 0)
            {
                skipped++;
            }

            readyIndex = writingIndex;
            shownIndex = writingIndex;
            writingIndex = -1;
            displayed++;
        }
    }

    /// <summary>
    /// Main thread: copies the latest complete picture into <paramref name="target"/> as RGBA
    /// (opaque), cropped to <paramref name="visibleWidth"/> × <paramref name="visibleHeight"/>.
    /// False when no new picture is waiting or its size does not fit. <paramref name="changed"/> says
    /// whether any pixel differs from what <paramref name="target"/> held (a paused repeat does not).
    /// </summary>
    public bool TryCopyLatest(byte[] target, int visibleWidth, int visibleHeight, out bool changed)
    {
        changed = false;
        byte[] source;
        int pitch;
        lock (gate)
        {
            if (readyIndex < 0 || buffers[readyIndex] is not { } ready || visibleWidth > width || visibleHeight > height
                || target.LongLength != (long)visibleWidth * visibleHeight * BytesPerPixel)
            {
                return false;
            }

            readingIndex = readyIndex;
            readyIndex = -1;
            source = ready;
            pitch = width * BytesPerPixel;
        }

        try
        {
            changed = PixelSwizzle.BgraToRgba(source, pitch, target, visibleWidth, visibleHeight);
        }
        finally
        {
            lock (gate)
            {
                readingIndex = -1;
                taken++;
                Monitor.PulseAll(gate);
            }
        }

        return true;
    }
}
