using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Veltaro.Engine.Graphics;

namespace Veltaro.Desktop.Media;

/// <summary>
/// Hands decoded pictures from libvlc's video thread to the main thread through two pinned I420 buffers
/// (the luma plane, then the blue and red difference planes at half size): the decoder's own planar form,
/// so libvlc copies planes instead of converting colours, and the colours are worked out by the 360
/// view's shader. libvlc writes each picture into the buffer that does not hold the latest complete
/// picture, so the main thread can copy that one out with <see cref="TryCopyLatest"/> while the next is
/// being made. A picture is lost only when the next one is complete before the main thread took it
/// (counted as skipped), not whenever a copy and the next decode overlap. The buffer being copied is never
/// written: should libvlc need it, its lock callback waits for the copy (a few milliseconds).
/// </summary>
internal sealed class VideoFrameExchange
{
    private static readonly byte[] I420 = Encoding.ASCII.GetBytes("I420");

    private readonly object gate = new();
    private readonly byte[]?[] buffers = new byte[]?[2];
    private readonly IntPtr[] addresses = new IntPtr[2];
    private int width;
    private int height;

    // Plane layout inside each buffer: pitches (bytes a row) and where the U and V planes begin.
    private int lumaPitch;
    private int chromaPitch;
    private int uOffset;
    private int vOffset;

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

    /// <summary>Called on libvlc's video thread when a new picture is ready to be taken (not for a repeat of the last one).</summary>
    public Action? PictureReady { get; set; }

    /// <summary>Forgets the picture waiting to be taken (a new media was opened), keeping the counters.</summary>
    public void Discard()
    {
        lock (gate)
        {
            readyIndex = -1;
        }
    }

    /// <summary>
    /// The open media's picture size as its file or stream states it, null while unknown; called on libvlc's
    /// video thread as it sets up its output (see <see cref="OutputSize"/>).
    /// </summary>
    public Func<(int Width, int Height)?>? StatedSize { get; set; }

    /// <summary>
    /// The size to ask libvlc for, given the decoder's buffer size it offers and the size the media states.
    /// The decoder's buffer can hold a few padding rows or columns beyond the picture (3840×1922 for a
    /// 3840×1920 h264 video); asked for that size, libvlc scales each picture into it on its video thread (a
    /// bicubic resize of every picture, about as costly as decoding it, which also stretches the picture by
    /// those rows). Asked for the picture's own size it copies the planes. Any other stated size (unknown, larger,
    /// or far off, as for a rotated video) keeps the offered one.
    /// </summary>
    public static (int Width, int Height) OutputSize(int width, int height, (int Width, int Height)? stated)
    {
        const int MostPadding = 64;
        return stated is var (w, h) && w > 0 && h > 0 && w <= width && h <= height && width - w < MostPadding && height - h < MostPadding
            ? (w, h)
            : (width, height);
    }

    /// <summary>libvlc's format callback (video thread): asks for I420 at the picture's size, two buffers of it.</summary>
    public uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint videoWidth, ref uint videoHeight, ref uint pitches, ref uint lines)
    {
        if (videoWidth == 0 || videoHeight == 0 || videoWidth > 16384 || videoHeight > 16384)
        {
            return 0;
        }

        Marshal.Copy(I420, 0, chroma, I420.Length);
        (int w, int h) = OutputSize((int)videoWidth, (int)videoHeight, StatedSize?.Invoke());
        videoWidth = (uint)w;
        videoHeight = (uint)h;
        int cw = (w + 1) / 2;
        int ch = (h + 1) / 2;

        // libvlc hands over one table entry per plane.
        pitches = (uint)w;
        Unsafe.Add(ref pitches, 1) = (uint)cw;
        Unsafe.Add(ref pitches, 2) = (uint)cw;
        lines = (uint)h;
        Unsafe.Add(ref lines, 1) = (uint)ch;
        Unsafe.Add(ref lines, 2) = (uint)ch;
        int size = checked((w * h) + (2 * cw * ch));
        lock (gate)
        {
            while (readingIndex >= 0)
            {
                Monitor.Wait(gate);
            }

            for (int i = 0; i < buffers.Length; i++)
            {
                if (buffers[i] is not { } b || b.Length != size)
                {
                    // Pinned for libvlc's whole use of it; released only when libvlc says it is done (cleanup).
                    var fresh = GC.AllocateUninitializedArray<byte>(size, pinned: true);
                    buffers[i] = fresh;
                    addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(fresh, 0);
                }
            }

            lumaPitch = w;
            chromaPitch = cw;
            uOffset = w * h;
            vOffset = uOffset + (cw * ch);
            readyIndex = -1;
            writingIndex = -1;
            shownIndex = -1;
            Volatile.Write(ref height, h);
            Volatile.Write(ref width, w);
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
            IntPtr start = addresses[target];
            Marshal.WriteIntPtr(planes, start);
            Marshal.WriteIntPtr(planes, IntPtr.Size, start + uOffset);
            Marshal.WriteIntPtr(planes, 2 * IntPtr.Size, start + vOffset);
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

        PictureReady?.Invoke();
    }

    /// <summary>
    /// Main thread: copies the latest complete picture into <paramref name="target"/>, a
    /// <see cref="PictureFormat.Yuv420"/> picture no larger than the decoded size (the picture is cropped
    /// to it). False when no new picture is waiting or its size does not fit. <paramref name="changed"/>
    /// says whether any sample differs from what <paramref name="target"/> held (a paused repeat does not).
    /// </summary>
    public bool TryCopyLatest(Picture target, out bool changed)
    {
        changed = false;
        if (target.Format != PictureFormat.Yuv420)
        {
            throw new ArgumentException("Video pictures are handed over as YUV 4:2:0.", nameof(target));
        }

        byte[] source;
        int yPitch, cPitch, u, v;
        lock (gate)
        {
            if (readyIndex < 0 || buffers[readyIndex] is not { } ready || target.Width > width || target.Height > height)
            {
                return false;
            }

            readingIndex = readyIndex;
            readyIndex = -1;
            source = ready;
            (yPitch, cPitch, u, v) = (lumaPitch, chromaPitch, uOffset, vOffset);
        }

        try
        {
            var into = target.Pixels.AsSpan();
            int cw = target.ChromaWidth;
            int ch = target.ChromaHeight;
            changed = PlaneCopy.CopyRows(source, yPitch, into[..target.UOffset], target.Width, target.Height);
            changed |= PlaneCopy.CopyRows(source.AsSpan(u), cPitch, into[target.UOffset..target.VOffset], cw, ch);
            changed |= PlaneCopy.CopyRows(source.AsSpan(v), cPitch, into[target.VOffset..], cw, ch);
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
