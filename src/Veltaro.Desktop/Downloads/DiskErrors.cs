namespace Veltaro.Desktop.Downloads;

/// <summary>Recognises "no space left" among file errors, which .NET reports only as an IOException with a native code.</summary>
internal static class DiskErrors
{
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int NoSpace = 28;
    private const int LinuxQuotaExceeded = 122;
    private const int MacQuotaExceeded = 69;

    private const int ReadOnlyFileSystem = 30;
    private const int WindowsWriteProtected = unchecked((int)0x80070013);

    /// <summary>A write refused because the file system is mounted read-only (a refused permission is an UnauthorizedAccessException).</summary>
    public static bool IsReadOnly(IOException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return OperatingSystem.IsWindows() ? e.HResult == WindowsWriteProtected : e.HResult == ReadOnlyFileSystem;
    }

    public static bool IsDiskFull(IOException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (OperatingSystem.IsWindows())
        {
            return e.HResult is WindowsDiskFull or WindowsHandleDiskFull;
        }

        // On Unix the HResult is the errno itself.
        return e.HResult == NoSpace
            || (OperatingSystem.IsLinux() && e.HResult == LinuxQuotaExceeded)
            || ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && e.HResult == MacQuotaExceeded);
    }
}
