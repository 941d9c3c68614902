using Microsoft.Extensions.Logging;

namespace Veltaro.Engine.Platform;

/// <summary>
/// Whole-file replacement that a crash cannot leave half done: the new content goes to a temporary file
/// beside the target, is flushed to the disk, and only then is renamed over the target. A stop at any
/// instant leaves the old or the new file, and perhaps the temporary one, which the owner of the folder
/// deletes at the next start. The two instants in between are <see cref="CrashPoints"/>, about the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// A temporary name beside <paramref name="path"/> that no other write uses: <c>PATH.&lt;32 hex
    /// digits&gt;.tmp</c>, the form the start-up recovery of the data folder looks for.
    /// </summary>
    public static string UniqueTemporaryPath(string path) => $"{path}.{Guid.NewGuid():N}.tmp";

    /// <summary>
    /// Writes through <paramref name="write"/> into <paramref name="temporary"/> (created, or truncated when
    /// a stopped run left it), flushes it to the disk and renames it over <paramref name="path"/>. Throws the disk's <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>; the target then keeps its previous content, and the
    /// temporary file may be left for the caller to remove.
    /// </summary>
    public static void Replace(string path, string temporary, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(temporary);
        ArgumentNullException.ThrowIfNull(write);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }

        CrashPoints.Reach(CrashPoints.TemporaryWritten, path);
        File.Move(temporary, path, overwrite: true);
        CrashPoints.Reach(CrashPoints.Renamed, path);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> through a temporary file of its
    /// own (<see cref="UniqueTemporaryPath"/>), creating the folder when it is missing. False, with a warning on <paramref name="logger"/>, when the
    /// disk refused: the previous content stays and the temporary file is removed again.
    /// </summary>
    public static bool TryReplace(string path, byte[] content, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(logger);
        string temporary = UniqueTemporaryPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Replace(path, temporary, stream => stream.Write(content));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not write {File}; the previous content stays", Path.GetFileName(path));
            try
            {
                if (File.Exists(temporary))
                {
                    File.Delete(temporary);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning(cleanup, "Could not remove the temporary file {Temporary}", Path.GetFileName(temporary));
            }

            return false;
        }
    }
}
