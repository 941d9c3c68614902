/*
 * Checks that AtomicFile puts new content in place by way of a temporary file and a rename, and
 * what is left on disk afterwards. TryReplace reports failure by returning false and logging a
 * warning, while Replace takes the temporary path and a writer from its caller. Each test works in
 * its own TempFolder, removed on Dispose.
 */
using Veltaro.Engine.Platform;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Engine.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ListLogger<AtomicFileTests> logger = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TryReplace_MissingFolder_IsCreatedAndOnlyTheTargetRemains()
    {
        string target = Path.Join(folder.Path, "not-yet", "state.txt");

        Assert.True(AtomicFile.TryReplace(target, "new"u8.ToArray(), logger));

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        Assert.Empty(logger.Warnings);
    }

    [Fact]
    public void TryReplace_RenameRefused_ReportsFalseAndRemovesItsTemporaryFile()
    {
        // A folder in the target's place: the temporary file is written, its rename over the target fails.
        string target = Path.Join(folder.Path, "state.txt");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Join(target, "inside"), "kept");

        Assert.False(AtomicFile.TryReplace(target, "new"u8.ToArray(), logger));

        // The folder is listed whole, so a temporary file left beside the target would show up as
        // a second entry.
        Assert.Equal([target], Directory.GetFileSystemEntries(folder.Path));
        Assert.Equal("kept", File.ReadAllText(Path.Join(target, "inside")));
        Assert.Contains(logger.Warnings, w => w.StartsWith("Could not write state.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Replace_FixedTemporaryLeftByAStoppedRun_IsWrittenOverWhole()
    {
        string target = Path.Join(folder.Path, "clip.part.json");
        File.WriteAllText(target, "old");
        // The leftover is longer than the new content on purpose: writing over it without cutting
        // it off first would leave its tail after "new".
        File.WriteAllText(target + ".tmp", "a longer leftover of a run that stopped before its rename");

        AtomicFile.Replace(target, target + ".tmp", stream => stream.Write("new"u8));

        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".tmp"));
    }
}
