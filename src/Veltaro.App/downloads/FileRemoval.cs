using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>
/// Removes stored media without holding up the frame. Freeing the blocks of a file of some gigabytes
/// takes the file system seconds, so the file is first renamed out of the way in its own folder (at once:
/// from then on it is gone under its name, and a new download may take that name) and the renamed file is
/// deleted in the background. A removal that a crash cut short leaves a renamed file, which the next
/// start (<see cref="StoredFilesRecovery"/>) or the next removal in that folder deletes.
/// </summary>
public static class FileRemoval
{
    /// <summary>The end of a name that marks a file on its way out.</summary>
    public const string Marker = ".removing";

    /// <summary>
    /// Takes <paramref name="path"/> away from its name now and frees its space in the background.
    /// Throws what a delete would throw when the file cannot be moved (it then stays where it was).
    /// </summary>
    public static Task Remove(string path, ILogger logger)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string doomed = Path.Combine(folder, Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + Marker);
        try
        {
            File.Move(path, doomed);
            CrashPoints.Reach(CrashPoints.RemovalRenamed, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be renamed (another file system's rules, a name too long) is deleted here and now.
            logger.LogDebug(ex, "Could not rename {File} before removing it; deleting it in place", Path.GetFileName(path));
            File.Delete(path);
            return Task.CompletedTask;
        }

        return Task.Run(() =>
        {
            foreach (var file in Leftovers(folder).Append(doomed).Distinct(StringComparer.Ordinal))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    logger.LogWarning(ex, "Could not free the space of {File}", Path.GetFileName(file));
                }
            }
        });
    }

    private static List<string> Leftovers(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder, "*" + Marker).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
