/*
 * Checks CPU times read from Linux stat lines, first on fixed text and then on the running test
 * process.
 */
using Veltaro.Desktop.Hosting;

namespace Veltaro.Tests.Desktop;

public class ThreadCpuTests
{
    /// <summary>
    /// User and system time are the two numbers 150 and 25 in the first row, in hundredths of a
    /// second: 175 / 100 = 1.75. The name ends at the last ')'.
    /// </summary>
    [Theory]
    [InlineData("4242 (dotnet) S 1 4242 4242 0 -1 4194560 900 0 0 0 150 25 0 0 20 0 30 0", 4242, "dotnet", 1.75)]
    [InlineData("77 (llvmpipe-3) R 1 4242 4242 0 -1 4194368 0 0 0 0 9 1 0 0 20 0 30 0", 77, "llvmpipe-3", 0.10)]
    [InlineData("78 (a (b) c) S 1 4242 4242 0 -1 0 0 0 0 0 300 0 0 0 20 0 30 0", 78, "a (b) c", 3.00)] // a name may hold spaces and ')'
    public void Parse_ReadsIdNameAndUserPlusSystemSeconds(string line, int id, string name, double seconds)
    {
        var thread = ThreadCpu.Parse(line);
        Assert.NotNull(thread);
        Assert.Equal((id, name), (thread.Value.Id, thread.Value.Name));
        Assert.Equal(seconds, thread.Value.Seconds, 9);
    }

    [Fact]
    public void Read_OfThisProcess_SeesItsMainThreadsTimeWithinTheWhole()
    {
        var cpu = ThreadCpu.Read(Environment.ProcessId);
        Assert.True(cpu.Total > 0);
        Assert.InRange(cpu.Main, 0, cpu.Total);
    }
}
