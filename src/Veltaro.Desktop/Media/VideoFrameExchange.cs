using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Veltaro.Desktop.Media;

/// <summary>
/// Hands decoded pictures from libvlc's video thread to the main thread through three pinned I420 buffers
/// (the luma plane, then the blue and red difference planes at half size): the decoder's own planar form,
/// so libvlc copies planes instead of converting colours (asked for NV12 its converter makes a second pass
/// over every picture), and the colours are worked out by the 360 view's shader. libvlc writes each
/// picture into a buffer that holds neither the latest complete picture nor the one the main thread
/// holds: <see cref="TryTakeLatest"/> hands the latest over in its buffer, which stays the main thread's,
/// unwritten, until it takes the next (the player shows it without copying it). A picture is lost only
/// when the next one is complete before the main thread took it (counted as skipped). Three buffers are
/// enough for libvlc never to wait but while the main thread compares a new picture with the held one:
/// one held, one ready, one being written.
/// </summary>
internal sealed class VideoFrameExchange
{
    private static readonly byte[] I420 = Encoding.ASCII.GetBytes("I420");

    private readonly object gate = new();
    private readonly byte[]?[] buffers = new byte[]?[3];
    private readonly IntPtr[] addresses = new IntPtr[3];
    private int width;
    private int height;

    // Where the U and V planes begin inside each buffer.
    private int uOffset;
    private int vOffset;

    // Buffer indexes, -1 for none: the latest complete picture, the one libvlc fills (from its lock until
    // its display), the one the main thread took last and may still read, and the one it is taking
    // (comparing with the held one).
    private int readyIndex = -1;
    private int writingIndex = -1;
    private int heldIndex = -1;
    private int takingIndex = -1;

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

    /// <summary>Pictures replaced by a newer complete one before the main thread took them.</summary>
    public long Skipped => Interlocked.Read(ref skipped);

    /// <summary>New pictures taken by the main thread (not repeats of the one it holds).</summary>
    public long Taken => Interlocked.Read(ref taken);

    /// <summary>Called on libvlc's video thread when a new picture is ready to be taken (not for a repeat of the last one).</summary>
    public Action? PictureReady { get; set; }

    /// <summary>
    /// Forgets the picture waiting to be taken and gives the held one back to libvlc (a new media was opened
    /// or the player closed, and nothing shows the held one any more), keeping the counters.
    /// </summary>
    public void Discard()
    {
        lock (gate)
        {
            readyIndex = -1;
            heldIndex = -1;
        }
    }

    /// <summary>
    /// The picture sizes of the open media's video tracks as its file or stream states them, oldest first (a
    /// stream that switched rendition has gained a track of the new size; the first keeps the old one), empty
    /// while unknown; called on libvlc's video thread as it sets up its output (see <see cref="OutputSize"/>).
    /// </summary>
    public Func<IReadOnlyList<(int Width, int Height)>>? StatedSizes { get; set; }

    /// <summary>
    /// The size to ask libvlc for, given the decoder's buffer size it offers and the sizes the media states.
    /// The decoder's buffer can hold a few padding rows or columns beyond the picture (3840×1922 for a
    /// 3840×1920 h264 video); asked for that size, libvlc scales each picture into it on its video thread (a
    /// bicubic resize of every picture, about as costly as decoding it, which also stretches the picture by
    /// those rows). Asked for the picture's own size it copies the planes. The newest stated size that the
    /// buffer holds with no more than padding to spare is the picture's; without one (unknown, larger, or far
    /// off, as for a rotated video) the offered size is kept.
    /// </summary>
    public static (int Width, int Height) OutputSize(int width, int height, IReadOnlyList<(int Width, int Height)>? stated) =>
        Fitting(width, height, stated) ?? (width, height);

    /// <summary>The newest of <paramref name="sizes"/> that a buffer of <paramref name="bufferWidth"/>×<paramref name="bufferHeight"/> holds with no more than padding to spare (<see cref="Pads"/>), or null.</summary>
    public static (int Width, int Height)? Fitting(int bufferWidth, int bufferHeight, IReadOnlyList<(int Width, int Height)>? sizes)
    {
        for (int i = (sizes?.Count ?? 0) - 1; i >= 0; i--)
        {
            var (w, h) = sizes![i];
            if (Pads(bufferWidth, bufferHeight, w, h))
            {
                return (w, h);
            }
        }

        return null;
    }

    /// <summary>
    /// Whether a picture of <paramref name="width"/>×<paramref name="height"/> fits a buffer of
    /// <paramref name="bufferWidth"/>×<paramref name="bufferHeight"/> with no more than a decoder's padding
    /// to spare: a size far smaller belongs to other pictures (a stream's earlier rendition).
    /// </summary>
    public static bool Pads(int bufferWidth, int bufferHeight, int width, int height)
    {
        const int MostPadding = 64;
        return width > 0 && height > 0 && width <= bufferWidth && height <= bufferHeight
            && bufferWidth - width < MostPadding && bufferHeight - height < MostPadding;
    }

    /// <summary>libvlc's format callback (video thread): asks for I420 at the picture's size, three buffers of it.</summary>
    public uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint videoWidth, ref uint videoHeight, ref uint pitches, ref uint lines)
    {
        if (videoWidth == 0 || videoHeight == 0 || videoWidth > 16384 || videoHeight > 16384)
        {
            return 0;
        }

        Marshal.Copy(I420, 0, chroma, I420.Length);
        (int w, int h) = OutputSize((int)videoWidth, (int)videoHeight, StatedSizes?.Invoke());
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
            while (takingIndex >= 0)
            {
                Monitor.Wait(gate);
            }

            for (int i = 0; i < buffers.Length; i++)
            {
                // The held buffer goes with the main thread's picture, which may still show it; libvlc gets a new one.
                if (buffers[i] is not { } b || b.Length != size || i == heldIndex)
                {
                    // Pinned for libvlc's whole use of it; released only when libvlc says it is done (cleanup).
                    var fresh = GC.AllocateUninitializedArray<byte>(size, pinned: true);
                    buffers[i] = fresh;
                    addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(fresh, 0);
                }
            }

            uOffset = w * h;
            vOffset = uOffset + (cw * ch);
            readyIndex = -1;
            writingIndex = -1;
            heldIndex = -1;
            shownIndex = -1;
            Volatile.Write(ref height, h);
            Volatile.Write(ref width, w);
            formatSerial++;
        }

        return 1;
    }

    /// <summary>
    /// libvlc's cleanup callback: the video output is gone and the buffers no longer used (the held one
    /// stays with the main thread's picture until that lets it go).
    /// </summary>
    public void OnCleanup(ref IntPtr opaque)
    {
        lock (gate)
        {
            while (takingIndex >= 0)
            {
                Monitor.Wait(gate);
            }

            Array.Clear(buffers);
            Array.Clear(addresses);
            readyIndex = -1;
            writingIndex = -1;
            heldIndex = -1;
            shownIndex = -1;
            Volatile.Write(ref width, 0);
            Volatile.Write(ref height, 0);
        }
    }

    public IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (gate)
        {
            // A buffer that holds neither the latest picture nor the main thread's; when the main thread is
            // taking the third meanwhile, wait for that to end (a comparison, well under a millisecond).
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
            if (i != readyIndex && i != heldIndex && i != takingIndex && (free < 0 || free == shownIndex))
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
    /// Main thread: takes the latest complete picture, <see cref="Width"/>×<see cref="Height"/> I420 tightly
    /// packed in <paramref name="pixels"/>, and holds it: libvlc does not write that buffer until the next
    /// new picture is taken or <see cref="Discard"/>, so the caller may read it (or let a picture refer to
    /// it) until then. False when no picture is waiting. <paramref name="repeat"/> says it holds the same
    /// samples as the held picture (libvlc shows its last picture again every 80 ms or so while paused,
    /// stalled or at the end, as a new picture); then the held buffer stays held and is the one given.
    /// </summary>
    public bool TryTakeLatest(out byte[] pixels, out bool repeat)
    {
        byte[]? held;
        int index;
        lock (gate)
        {
            if (readyIndex < 0 || buffers[readyIndex] is not { } ready)
            {
                pixels = [];
                repeat = false;
                return false;
            }

            index = readyIndex;
            readyIndex = -1;
            pixels = ready;
            held = heldIndex >= 0 ? buffers[heldIndex] : null;
            if (index == heldIndex)
            {
                repeat = true;
                return true;
            }

            takingIndex = index;
        }

        // libvlc writes neither buffer meanwhile: the held one stays held, the new one is being taken.
        bool same = false;
        try
        {
            same = held is not null && !PlaneCopy.Differs(held, pixels);
        }
        finally
        {
            lock (gate)
            {
                takingIndex = -1;
                if (same)
                {
                    // The new buffer goes back to libvlc; the held one, with the same samples, stays shown.
                    pixels = held!;
                }
                else
                {
                    heldIndex = index;
                    taken++;
                }

                Monitor.PulseAll(gate);
            }
        }

        repeat = same;
        return true;
    }
}
