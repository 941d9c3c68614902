using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// Ends the main loop's wait for window events when something other than input needs a frame: a
/// video picture or a player event arrived, an HTTP answer came in, or the time the loop gave as its
/// latest wake-up passed. The loop waits in the window system's own event wait (no spinning, no
/// polling); a wake-up is an empty client message sent to the window over a connection of this
/// class's own, from a thread of its own, so any thread may call <see cref="Wake"/>.
/// <para>
/// Nothing is lost between the loop deciding to wait and the wait itself: a <see cref="Wake"/> after
/// <see cref="FrameStarting"/> and before <see cref="BeginWait"/> makes it refuse (the loop runs the next
/// frame instead), and one after it sends a message the window system keeps until the loop reads its events.
/// </para>
/// <para>
/// The window system may also throw away part of the window's picture (another window lay over it and
/// went, without a compositor to keep the picture); the toolkit does not say so, and a still window is
/// drawn again only seldom. Where the connection reports such exposures, the waker looks for them a few
/// times a second, ends a wait under way and keeps the news for <see cref="TakeExposed"/>.
/// </para>
/// </summary>
public sealed class WindowWaker : IDisposable
{
    /// <summary>How often the waker looks for exposures of the window, where its connection reports them.</summary>
    public const double ExposureCheckSeconds = 0.1;

    private readonly object gate = new();
    private readonly Func<double> now;
    private readonly Thread thread;
    private Func<bool>? send;
    private Action? close;
    private Func<bool>? takeExposure;
    private bool exposed;
    private bool ready;
    private bool disposed;
    private bool armed;
    private bool sent;
    private bool pending;
    private double deadline;

    /// <param name="connect">
    /// Run on the waker's thread: opens its connection and returns the send (true when it went out)
    /// and the close, or null when there is no window system to talk to (then no wait is ever begun).
    /// </param>
    /// <param name="now">Seconds on a monotonic clock, the one the deadlines are on; the real one when null.</param>
    public WindowWaker(Func<(Func<bool> Send, Action Close)?> connect, Func<double>? now = null)
        : this(Exposing(connect), now)
    {
    }

    /// <param name="connect">
    /// As above, with the exposure check: run on the waker's thread, it returns true when part of the
    /// window's picture was lost since it last ran (null: the connection does not report exposures).
    /// </param>
    /// <param name="now">Seconds on a monotonic clock, the one the deadlines are on; the real one when null.</param>
    public WindowWaker(Func<(Func<bool> Send, Action Close, Func<bool>? TakeExposure)?> connect, Func<double>? now = null)
    {
        ArgumentNullException.ThrowIfNull(connect);
        this.now = now ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        thread = new Thread(() => Run(connect)) { IsBackground = true, Name = "Window waker" };
        thread.Start();
    }

    /// <summary>Seconds on the clock the deadlines of <see cref="BeginWait"/> are on.</summary>
    public double Now => now();

    /// <summary>Wake-up messages sent so far.</summary>
    public long Sent { get; private set; }

    /// <summary>True once the waker's thread has its connection (before that, no wait is begun).</summary>
    public bool Connected
    {
        get
        {
            lock (gate)
            {
                return ready;
            }
        }
    }

    /// <summary>
    /// A waker for this process's X11 window (the window system's handle of a window is not passed out by
    /// the toolkit, so it is found by the process id the toolkit gives its windows); null without X11.
    /// </summary>
    public static WindowWaker? ForX11Window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !X11.TryLoad() || !X11.ErrorHandlerInstalled)
        {
            return null;
        }

        return new WindowWaker(() => X11.Connect(Environment.ProcessId));
    }

    /// <summary>
    /// Main thread, before the window is opened: lets the waker's own connection meet a window that went
    /// away while it looked for the app's (another program's window closing as the app starts), instead
    /// of Xlib's default answer to that error, which ends the process. Errors of any other connection go
    /// on to the handler that was there before, as they did. False without X11 (then there is no waker).
    /// </summary>
    public static bool PrepareForX11()
    {
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && X11.TryLoad() && X11.InstallErrorHandler();
    }

    /// <summary>
    /// Main thread: true once after the window system threw away part of the window's picture (the frame
    /// must be drawn again, though nothing in it changed).
    /// </summary>
    public bool TakeExposed()
    {
        lock (gate)
        {
            bool was = exposed;
            exposed = false;
            return was;
        }
    }

    /// <summary>Any thread: something arrived that the next frame must see; ends a wait under way at once.</summary>
    public void Wake()
    {
        lock (gate)
        {
            pending = true;
            if (armed && !sent)
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// Main thread, before the frame reads what arrived (the player's pictures and reports, HTTP answers):
    /// a wake from before this point is that frame's, and no reason to run another.
    /// </summary>
    public void FrameStarting()
    {
        lock (gate)
        {
            pending = false;
        }
    }

    /// <summary>
    /// Main thread, right before it waits for window events: the waker sends its message at
    /// <paramref name="until"/> (on <see cref="Now"/>'s clock) or at the first <see cref="Wake"/>, whichever
    /// comes first. False when the loop must not wait but run its next frame: something arrived since the
    /// last call, or the waker has no connection.
    /// </summary>
    public bool BeginWait(double until)
    {
        lock (gate)
        {
            if (!ready || disposed || pending || exposed)
            {
                // What arrived is the next frame's, which runs instead of the wait.
                pending = false;
                return false;
            }

            armed = true;
            sent = false;
            deadline = until;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Main thread, once the wait returned: what arrived until now is the coming frame's.</summary>
    public void EndWait()
    {
        lock (gate)
        {
            armed = false;
            pending = false;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }

        thread.Join(TimeSpan.FromSeconds(2));
    }

    private static Func<(Func<bool> Send, Action Close, Func<bool>? TakeExposure)?> Exposing(Func<(Func<bool> Send, Action Close)?> connect)
    {
        ArgumentNullException.ThrowIfNull(connect);
        return () => connect() is { } link ? (link.Send, link.Close, null) : null;
    }

    private void Run(Func<(Func<bool> Send, Action Close, Func<bool>? TakeExposure)?> connect)
    {
        (Func<bool> Send, Action Close, Func<bool>? TakeExposure)? link;
        try
        {
            link = connect();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            link = null;
        }

        if (link is null)
        {
            return;
        }

        send = link.Value.Send;
        close = link.Value.Close;
        takeExposure = link.Value.TakeExposure;
        double nextExposureCheck = 0;
        lock (gate)
        {
            ready = true;
            while (!disposed)
            {
                if (takeExposure is not null && now() >= nextExposureCheck)
                {
                    nextExposureCheck = now() + ExposureCheckSeconds;
                    if (takeExposure())
                    {
                        // Drawn again at the next frame; a wait under way ends for it.
                        exposed = true;
                        pending = true;
                    }
                }

                if (armed && !sent)
                {
                    double left = deadline - now();
                    if (pending || left <= 0)
                    {
                        sent = true;
                        if (send())
                        {
                            Sent++;
                        }

                        continue;
                    }

                    // Whole milliseconds, rounded up: a wait rounded down to 0 would spin until the deadline.
                    Monitor.Wait(gate, (int)Math.Ceiling(Math.Min(left, takeExposure is null ? 60 : ExposureCheckSeconds) * 1000));
                }
                else if (takeExposure is not null)
                {
                    Monitor.Wait(gate, (int)Math.Ceiling(ExposureCheckSeconds * 1000));
                }
                else
                {
                    Monitor.Wait(gate);
                }
            }

            ready = false;
        }

        close();
    }

    /// <summary>The few Xlib calls the waker makes, loaded at run time (no window system, no waker).</summary>
    internal static unsafe class X11
    {
        private const int ClientMessage = 33;
        private const int Expose = 12;
        private const nint ExposureMask = 1 << 15;
        private const int EventBytes = 192; // sizeof(XEvent) on 64-bit
        private const nint Cardinal = 6;    // XA_CARDINAL

        private static bool loaded;
        private static delegate* unmanaged<nint, nint> openDisplay;
        private static delegate* unmanaged<nint, int> closeDisplay;
        private static delegate* unmanaged<nint, nint, int, nint, void*, int> sendEvent;
        private static delegate* unmanaged<nint, int> flush;
        private static delegate* unmanaged<nint, nint> defaultRootWindow;
        private static delegate* unmanaged<nint, byte*, int, nint> internAtom;
        private static delegate* unmanaged<nint, nint, nint*, nint*, nint*, uint*, int> queryTree;
        private static delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> getWindowProperty;
        private static delegate* unmanaged<void*, int> free;
        private static delegate* unmanaged<nint, nint, nint, int> selectInput;
        private static delegate* unmanaged<nint, int> pendingEvents;
        private static delegate* unmanaged<nint, void*, int> nextEvent;
        private static delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>> setErrorHandler;
        private static delegate* unmanaged<nint, nint, int> previousErrorHandler;
        private static nint wakerDisplay;

        /// <summary>Whether the waker's errors are its own to meet (see <see cref="PrepareForX11"/>).</summary>
        public static bool ErrorHandlerInstalled { get; private set; }

        // The handler is the process's (Xlib has one for all connections), so it is put in place once, before
        // the toolkit opens its connection: the toolkit puts its own in place around calls that may fail and
        // then puts back the one it found, this one.
        public static bool InstallErrorHandler()
        {
            if (!ErrorHandlerInstalled)
            {
                previousErrorHandler = setErrorHandler(&OnError);
                ErrorHandlerInstalled = true;
            }

            return true;
        }

        // A connection of the waker's: its errors say a window it asked about is gone, which its callers
        // already read from the call's result.
        public static nint OpenWakerConnection(string? name = null)
        {
            nint display;
            if (name is null)
            {
                display = openDisplay(0);
            }
            else
            {
                nint text = Marshal.StringToCoTaskMemUTF8(name);
                try
                {
                    display = openDisplay(text);
                }
                finally
                {
                    Marshal.FreeCoTaskMem(text);
                }
            }

            if (display != 0)
            {
                Volatile.Write(ref wakerDisplay, display);
            }

            return display;
        }

        [UnmanagedCallersOnly]
        private static int OnError(nint display, nint error)
        {
            if (display == Volatile.Read(ref wakerDisplay))
            {
                return 0;
            }

            return previousErrorHandler != null ? previousErrorHandler(display, error) : 0;
        }

        public static bool TryLoad()
        {
            if (loaded)
            {
                return true;
            }

            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            {
                return false;
            }

            nint Get(string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
            nint[] f = [Get("XOpenDisplay"), Get("XCloseDisplay"), Get("XSendEvent"), Get("XFlush"), Get("XDefaultRootWindow"),
                Get("XInternAtom"), Get("XQueryTree"), Get("XGetWindowProperty"), Get("XFree"), Get("XSelectInput"), Get("XPending"),
                Get("XNextEvent"), Get("XSetErrorHandler")];
            if (f.Contains(0))
            {
                return false;
            }

            openDisplay = (delegate* unmanaged<nint, nint>)f[0];
            closeDisplay = (delegate* unmanaged<nint, int>)f[1];
            sendEvent = (delegate* unmanaged<nint, nint, int, nint, void*, int>)f[2];
            flush = (delegate* unmanaged<nint, int>)f[3];
            defaultRootWindow = (delegate* unmanaged<nint, nint>)f[4];
            internAtom = (delegate* unmanaged<nint, byte*, int, nint>)f[5];
            queryTree = (delegate* unmanaged<nint, nint, nint*, nint*, nint*, uint*, int>)f[6];
            getWindowProperty = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)f[7];
            free = (delegate* unmanaged<void*, int>)f[8];
            selectInput = (delegate* unmanaged<nint, nint, nint, int>)f[9];
            pendingEvents = (delegate* unmanaged<nint, int>)f[10];
            nextEvent = (delegate* unmanaged<nint, void*, int>)f[11];
            setErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>>)f[12];
            loaded = true;
            return true;
        }

        // A connection of the waker's own (an Xlib connection is not shared between threads here): the
        // message, of no type, goes to the client that made the window, whose event wait it ends; the
        // toolkit passes over a message it does not know. The connection also asks for the window's
        // exposures (several clients may), which are all the events it is sent.
        public static (Func<bool> Send, Action Close, Func<bool>? TakeExposure)? Connect(int pid)
        {
            nint display = OpenWakerConnection();
            if (display == 0)
            {
                return null;
            }

            nint window = FindWindow(display, pid);
            if (window == 0)
            {
                Close(display);
                return null;
            }

            bool Send()
            {
                byte* e = stackalloc byte[EventBytes];
                new Span<byte>(e, EventBytes).Clear();
                *(int*)e = ClientMessage;      // type
                *(nint*)(e + 24) = display;     // display
                *(nint*)(e + 32) = window;      // window
                *(int*)(e + 48) = 32;           // format; message_type (at 40) stays None
                int ok = sendEvent(display, window, 0, 0, e);
                flush(display);
                return ok != 0;
            }

            bool TakeExposure()
            {
                bool any = false;
                byte* e = stackalloc byte[EventBytes];
                while (pendingEvents(display) > 0)
                {
                    nextEvent(display, e);
                    any |= *(int*)e == Expose;
                }

                return any;
            }

            selectInput(display, window, ExposureMask);
            flush(display);
            return (Send, () => Close(display), TakeExposure);
        }

        public static void Close(nint display)
        {
            closeDisplay(display);
            Interlocked.CompareExchange(ref wakerDisplay, 0, display);
        }

        // The window whose _NET_WM_PID is this process's: a child of the root, or a grandchild under a
        // window manager that puts a frame around it.
        public static nint FindWindow(nint display, int pid)
        {
            nint atom = PidAtom(display);
            return atom == 0 ? 0 : Search(display, defaultRootWindow(display), atom, pid, 3);
        }

        // _NET_WM_PID, or 0 where no window on the display has one yet.
        public static nint PidAtom(nint display)
        {
            fixed (byte* name = "_NET_WM_PID\0"u8)
            {
                return internAtom(display, name, 1);
            }
        }

        private static nint Search(nint display, nint parent, nint atom, int pid, int depth)
        {
            nint root, up, children;
            uint count;
            if (depth == 0 || queryTree(display, parent, &root, &up, &children, &count) == 0 || children == 0)
            {
                return 0;
            }

            try
            {
                var list = new ReadOnlySpan<nint>((void*)children, (int)count);
                foreach (var w in list)
                {
                    if (PidOf(display, w, atom) == pid)
                    {
                        return w;
                    }
                }

                foreach (var w in list)
                {
                    if (Search(display, w, atom, pid, depth - 1) is var found and not 0)
                    {
                        return found;
                    }
                }

                return 0;
            }
            finally
            {
                free((void*)children);
            }
        }

        public static long PidOf(nint display, nint window, nint atom)
        {
            nint type;
            int format;
            nuint items, after;
            byte* data = null;
            if (getWindowProperty(display, window, atom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &data) != 0 || data == null)
            {
                return -1;
            }

            // A 32-bit property comes as an array of C longs.
            long value = items == 1 && format == 32 ? *(long*)data : -1;
            free(data);
            return value;
        }
    }
}
