using System.Runtime.InteropServices;
using System.Text;

namespace Veltaro.Desktop.Media;

/// <summary>
/// Hands decoded pictures from libvlc's video thread to the main thread. libvlc converts each
/// picture into one pinned RV32 buffer (bytes B, G, R, A) between the lock and display callbacks;
/// the main thread copies the latest complete picture out with <see cref="TryCopyLatest"/>.
/// The two never touch the buffer at once: the lock callback waits while a copy runs (a few
/// milliseconds), and a copy is refused while libvlc writes. A picture that libvlc overwrites
/// before the main thread took it is counted as skipped.
/// </summary>
internal sealed class VideoFrameExchange
{
    private const int BytesPerPixel = 4;
    private static readonly byte[] Rv32 = Encoding.ASCII.GetBytes("RV32");

    private readonly object gate = new();
    private byte[]? buffer;
    private IntPtr bufferAddress;
    private int width;
    private int height;
    private bool writing;
    private bool ready;
    private bool reading;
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

    /// <summary>Pictures overwritten by libvlc before the main thread copied them.</summary>
    public long Skipped => Interlocked.Read(ref skipped);

    /// <summary>Pictures copied out by the main thread.</summary>
    public long Taken => Interlocked.Read(ref taken);

    /// <summary>Forgets the picture waiting to be taken (a new media was opened), keeping the counters.</summary>
    public void Discard()
    {
        lock (gate)
        {
            ready = false;
        }
    }

    /// <summary>libvlc's format callback (video thread): asks for RV32 at the decoded size, one buffer.</summary>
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
            while (reading)
            {
                Monitor.Wait(gate);
            }

            if (buffer is null || buffer.LongLength != size)
            {
                // Pinned for libvlc's whole use of it; released only when libvlc says it is done (cleanup).
                buffer = GC.AllocateUninitializedArray<byte>(checked((int)size), pinned: true);
                bufferAddress = Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0);
            }

            ready = false;
            Volatile.Write(ref height, (int)videoHeight);
            Volatile.Write(ref width, (int)videoWidth);
            formatSerial++;
        }

        return 1;
    }

    /// <summary>libvlc's cleanup callback: the video output is gone and the buffer no longer used.</summary>
    public void OnCleanup(ref IntPtr opaque)
    {
        lock (gate)
        {
            while (reading)
            {
                Monitor.Wait(gate);
            }

            buffer = null;
            bufferAddress = IntPtr.Zero;
            ready = false;
            writing = false;
            Volatile.Write(ref width, 0);
            Volatile.Write(ref height, 0);
        }
    }

    public IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (gate)
        {
            while (reading)
            {
                Monitor.Wait(gate);
            }

            if (ready)
            {
                skipped++;
                ready = false;
            }

            writing = true;
            Marshal.WriteIntPtr(planes, bufferAddress);
        }

        return IntPtr.Zero;
    }

    public void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
        lock (gate)
        {
            writing = false;
        }
    }

    public void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (gate)
        {
            writing = false;
            ready = buffer is not null;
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
            if (!ready || writing || buffer is null || visibleWidth > width || visibleHeight > height
                || target.LongLength != (long)visibleWidth * visibleHeight * BytesPerPixel)
            {
                return false;
            }

            ready = false;
            reading = true;
            source = buffer;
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
                reading = false;
                taken++;
                Monitor.PulseAll(gate);
            }
        }

        return true;
    }
}
