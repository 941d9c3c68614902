namespace Veltaro.DemoServer;

/// <summary>
/// Maps a request path to a file inside the served folder, and to nothing else: no dot segments, no
/// absolute or empty segments, no hidden files, and no symbolic link whose target lies outside.
/// </summary>
internal sealed class RootFolderResolver
{
    private const int MaxLinkDepth = 32;

    private readonly string realRoot;

    public RootFolderResolver(string rootFolder)
    {
        var full = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"The folder to serve does not exist: {full}");
        }

        realRoot = RealPath(full, 0) ?? throw new DirectoryNotFoundException($"The folder to serve cannot be resolved: {full}");
    }

    /// <summary>The served folder with every symbolic link in it resolved.</summary>
    public string RealRoot => realRoot;

    /// <summary>The real path of the file that <paramref name="requestPath"/> names, or null when it names no
    /// file inside the served folder.</summary>
    public string? Resolve(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/' || requestPath.Length == 1)
        {
            return null;
        }

        var segments = requestPath[1..].Split('/');
        foreach (var segment in segments)
        {
            if (!IsPlainName(segment))
            {
                return null;
            }
        }

        var real = RealPath(Path.Join(realRoot, string.Join('/', segments)), 0);
        if (real is null || !real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(real) ? real : null;
    }

    private static bool IsPlainName(string segment) =>
        segment.Length > 0
        && segment[0] != '.'
        && segment.IndexOfAny(['\\', '\0', ':']) < 0
        && segment.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(segment);

    /// <summary>Resolves every symbolic link along an absolute path, like realpath(3); null when a link is broken
    /// or the links nest too deep (a loop).</summary>
    private static string? RealPath(string absolutePath, int depth)
    {
        if (depth > MaxLinkDepth)
        {
            return null;
        }

        var current = Path.GetPathRoot(absolutePath);
        if (string.IsNullOrEmpty(current))
        {
            return null;
        }

        foreach (var part in absolutePath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }

            if (target is null)
            {
                current = next;
                continue;
            }

            // A relative target is relative to the folder holding the link, which is already real here.
            var resolved = RealPath(Path.IsPathRooted(target) ? target : Path.Join(current, target), depth + 1);
            if (resolved is null || !Path.Exists(resolved))
            {
                return null;
            }

            current = resolved;
        }

        return current;
    }
}
