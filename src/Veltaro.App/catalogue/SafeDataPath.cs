using Microsoft.Extensions.Logging;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Turns a stored file name into a path inside the data folder. Names come back from files a user or
/// another program may have edited, so a name is only ever a plain file name: anything that could
/// point elsewhere is refused, and the caller treats the record as having no file.
/// </summary>
public static class SafeDataPath
{
    /// <summary>
    /// True with the full path when <paramref name="name"/> is a plain file name directly inside
    /// <paramref name="dataFolder"/>. Refused: no name or an empty one, an absolute path, a "/" or "\",
    /// "." and "..", a NUL or ":" (a drive or stream on Windows), and anything resolving elsewhere.
    /// </summary>
    public static bool TryResolve(string dataFolder, string? name, out string fullPath) =>
        Check(dataFolder, name, out fullPath) is null;

    /// <summary>As <see cref="TryResolve(string, string?, out string)"/>, logging a warning that says why a name was refused.</summary>
    public static bool TryResolve(string dataFolder, string? name, ILogger logger, out string fullPath)
    {
        ArgumentNullException.ThrowIfNull(logger);
        string? reason = Check(dataFolder, name, out fullPath);
        if (reason is not null)
        {
            logger.LogWarning("Refused the stored file name {Name}: {Reason}; treating it as no file", name, reason);
        }

        return reason is null;
    }

    private static string? Check(string dataFolder, string? name, out string fullPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        fullPath = "";
        if (string.IsNullOrEmpty(name))
        {
            return "no name";
        }

        if (name.AsSpan().IndexOfAny('/', '\\') >= 0)
        {
            return "it holds a directory separator";
        }

        if (name is "." or "..")
        {
            return "it names a directory";
        }

        if (name.AsSpan().IndexOfAny('\0', ':') >= 0)
        {
            return "it holds a NUL or ':'";
        }

        if (Path.IsPathRooted(name))
        {
            return "it is an absolute path";
        }

        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        string candidate = Path.GetFullPath(Path.Join(folder, name));
        if (!string.Equals(Path.GetDirectoryName(candidate), folder, StringComparison.Ordinal))
        {
            return "it resolves outside the data folder";
        }

        fullPath = candidate;
        return null;
    }
}
