using System.Diagnostics;

namespace Veltaro.Tests.Desktop;

/// <summary>
/// An empty folder nothing can be written in: without root, one whose permissions forbid it; as root,
/// whom permissions do not stop, a small read-only tmpfs mount. Null when neither can be made here.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly bool mounted;

    private ReadOnlyFolder(string path, bool mounted)
    {
        Path = path;
        this.mounted = mounted;
    }

    public string Path { get; }

    public static ReadOnlyFolder? TryCreate(string parent)
    {
        string path = System.IO.Path.Combine(parent, "read-only-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(path, mounted: false);
        }

        return Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", path) ? new ReadOnlyFolder(path, mounted: true) : null;
    }

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", Path);
        }
        else
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static bool Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
