using Veltaro.Desktop.Media;

namespace Veltaro.Tests.Desktop;

public class PlaneCopyTests
{
    // A repeat is told from a new picture by its samples; one sample off anywhere, between the sparse
    // pass's samples or in the tail past the last of them, is a new picture.
    [Theory]
    [InlineData(10_000, -1)]
    [InlineData(10_000, 0)]
    [InlineData(10_000, 1024)]
    [InlineData(10_000, 3000)]
    [InlineData(10_000, 9_999)]
    [InlineData(31, 30)]
    public void Pictures_differ_when_any_one_sample_does(int length, int changed)
    {
        var a = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        var b = a.ToArray();
        if (changed >= 0)
        {
            b[changed] ^= 1;
        }

        Assert.Equal(changed >= 0, PlaneCopy.Differs(a, b));
        Assert.True(PlaneCopy.Differs(a, a.AsSpan(1).ToArray()));
    }
}
