using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Veltaro.Desktop.Media;

/// <summary>
/// Loads the system's libvlc once per process. Debian ships only the versioned names
/// (<c>libvlc.so.5</c>, <c>libvlccore.so.9</c>) unless the -dev package is installed, and
/// LibVLCSharp asks for plain "libvlc", so the binding's native names are resolved here.
/// </summary>
public static class LibVlcRuntime
{
    private static readonly object Gate = new();
    private static bool resolverSet;
    private static string? failure;
    private static bool initialized;

    /// <summary>True when libvlc could be loaded and initialised; <paramref name="reason"/> says why not.</summary>
    public static bool TryInitialize(out string reason)
    {
        lock (Gate)
        {
            if (!initialized && failure is null)
            {
                try
                {
                    SetResolver();
                    Core.Initialize();
                    initialized = true;
                }
                catch (Exception e) when (e is DllNotFoundException or VLCException or EntryPointNotFoundException or InvalidOperationException)
                {
                    failure = $"libvlc could not be loaded (Debian packages libvlc5 and vlc-plugin-base): {e.Message}";
                }
            }

            reason = failure ?? "";
            return initialized;
        }
    }

    /// <summary>A new libvlc instance with <paramref name="options"/> (command-line style, e.g. "--aout=adummy").</summary>
    /// <exception cref="InvalidOperationException">libvlc is not available.</exception>
    public static LibVLC Create(IEnumerable<string> options)
    {
        if (!TryInitialize(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        // No title text drawn over the picture, no screensaver inhibition and no keyboard or
        // mouse handling: there is no window of libvlc's own.
        string[] baseOptions = ["--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats"];
        return new LibVLC([.. baseOptions, .. options]);
    }

    private static void SetResolver()
    {
        if (resolverSet)
        {
            return;
        }

        resolverSet = true;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // The host set a resolver for the binding already; it decides then.
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string[] candidates = name switch
        {
            "libvlc" => ["libvlc.so.5", "libvlc.so"],
            "libvlccore" => ["libvlccore.so.9", "libvlccore.so"],
            _ => [],
        };
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
