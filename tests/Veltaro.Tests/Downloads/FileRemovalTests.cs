/*
 * Runs a removal on real files in a temporary folder and checks two moments: the name is free as
 * soon as the call returns, and the folder is cleared when the returned task ends.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.App.Downloads;

namespace Veltaro.Tests.Downloads;

public class FileRemovalTests
{
    [Fact]
    public async Task A_removed_file_leaves_its_name_at_once_and_its_space_soon_with_what_a_cut_removal_left()
    {
        var folder = Directory.CreateTempSubdirectory("veltaro-removal-").FullName;
        try
        {
            string media = Path.Combine(folder, "rome.mp4");
            File.WriteAllBytes(media, new byte[4096]);
            // The leftover belongs to another media name, so its disappearance shows that removal
            // clears marked files in the folder beyond the one it was given.
            string leftover = Path.Combine(folder, "oia.mp4.0123" + FileRemoval.Marker);
            File.WriteAllBytes(leftover, new byte[16]);
            string kept = Path.Combine(folder, "lapland.jpg");
            File.WriteAllBytes(kept, [1]);

            var freeing = FileRemoval.Remove(media, NullLogger.Instance);
            Assert.False(File.Exists(media));
            File.WriteAllBytes(media, [2]); // a new download may take the name straight away

            await freeing.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(["lapland.jpg", "rome.mp4"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // A removal that deleted by the old path would take this new file with it.
            Assert.Equal([2], File.ReadAllBytes(media));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
