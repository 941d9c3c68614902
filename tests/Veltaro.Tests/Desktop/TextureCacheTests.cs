using Veltaro.Desktop.Rendering;
using Veltaro.Engine.Graphics;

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

    // The colour differences go up a strip of rows at a time: the strips cover every row once, in order,
    // each at its own rows (a short last strip included), and hold the samples of those rows.
    [Theory]
    [InlineData(5, 37)]   // 3×19 pairs: a whole strip and a short one
    [InlineData(8, 2)]    // fewer rows than a strip
    [InlineData(64, 64)]  // whole strips only
    public void The_colour_differences_go_up_in_strips_that_cover_every_row_once(int width, int height)
    {
        var picture = new Picture(width, height, PictureFormat.Yuv420);
        for (int i = 0; i < picture.Pixels.Length; i++)
        {
            picture.Pixels[i] = (byte)(i * 13);
        }

        int cw = picture.ChromaWidth;
        var whole = new byte[2 * cw * picture.ChromaHeight];
        TextureCache.Interleave(picture.Pixels.AsSpan(picture.UOffset, cw * picture.ChromaHeight), picture.Pixels.AsSpan(picture.VOffset), whole);

        var seen = new List<(int First, int Rows)>();
        var joined = new List<byte>();
        byte[]? strip = null;
        TextureCache.InterleaveInStrips(picture, ref strip, (first, rows, pairs) =>
        {
            seen.Add((first, rows));
            Assert.Equal(2 * cw * rows, pairs.Length);
            joined.AddRange(pairs.ToArray());
        });

        int next = 0;
        foreach (var (first, rows) in seen)
        {
            Assert.Equal(next, first);
            Assert.InRange(rows, 1, TextureCache.ChromaStripRows);
            next += rows;
        }

        Assert.Equal(picture.ChromaHeight, next);
        Assert.Equal(whole, joined);
    }
}
