/*
 * Checks how a kill setting of the form point@file:count is parsed and then counted down. Parse
 * turns the text into a CrashPointKill, or null when it is unusable, and Counts then answers
 * whether a given point is the one to end the process. Only the answers are checked, so no process
 * ends here.
 */
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Platform;

namespace Veltaro.Tests.Desktop;

public class CrashPointKillTests
{
    [Theory]
    [InlineData("write.renamed", "write.renamed", null, 1)] // the first time, about any file
    [InlineData("write.renamed@UserPreferences.txt:2", "write.renamed", "UserPreferences.txt", 2)]
    [InlineData(" transfer.piece:12 ", "transfer.piece", null, 12)] // spaces around are dropped
    public void Parse_GoodValue_GivesPointFileAndCount(string value, string point, string? file, int count)
    {
        var kill = CrashPointKill.Parse(value);
        Assert.NotNull(kill);
        Assert.Equal((point, file, count), (kill.Point, kill.FileName, kill.Remaining));
    }

    [Theory]
    [InlineData("")] // unset
    [InlineData("write.renamed:0")] // never
    [InlineData("write.renamed:x")] // not a count
    [InlineData("write.renamed@:1")] // no file name
    [InlineData(":3")] // no point
    public void Parse_BadValue_IsNull(string value) => Assert.Null(CrashPointKill.Parse(value));

    [Fact]
    public void Counts_OnlyTheNthMatchingPointAboutThatFileEndsTheProcess()
    {
        // The order of calls matters, as matches use up the count: another file or another point
        // leaves it at 2, the first match gives false, the second true, and a later one false
        // again. The file matches with or without its folder.
        var kill = CrashPointKill.Parse("write.renamed@UserPreferences.txt:2")!;
        Assert.False(kill.Counts(CrashPoints.Renamed, "/data/CacheDataList.txt"));
        Assert.False(kill.Counts(CrashPoints.TemporaryWritten, "/data/UserPreferences.txt"));
        Assert.False(kill.Counts(CrashPoints.Renamed, "/data/UserPreferences.txt"));
        Assert.True(kill.Counts(CrashPoints.Renamed, "UserPreferences.txt"));
        Assert.False(kill.Counts(CrashPoints.Renamed, "UserPreferences.txt"));
    }
}
