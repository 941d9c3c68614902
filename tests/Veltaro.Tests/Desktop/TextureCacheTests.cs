using Veltaro.Desktop.Rendering;

namespace Veltaro.Tests.Desktop;

public class TextureCacheTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(37)]   // whole vectors and a tail
    [InlineData(960 * 540)]
    public void The_colour_difference_planes_are_interleaved_blue_then_red_sample_by_sample(int length)
    {
        var u = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var v = Enumerable.Range(0, length).Select(i => (byte)(255 - (i * 3))).ToArray();
        var uv = new byte[2 * length];
        TextureCache.Interleave(u, v, uv);
        for (int i = 0; i < length; i++)
        {
            Assert.True(uv[2 * i] == u[i] && uv[(2 * i) + 1] == v[i], $"sample {i} of {length}: ({uv[2 * i]}, {uv[(2 * i) + 1]}), not ({u[i]}, {v[i]})");
        }
    }
}
