using Veltaro.Engine.Graphics;

namespace Veltaro.Tests.Engine;

public class PictureTests
{
    // Studio-range samples of pure colours (as an encoder makes them from RGB with BT.601) come back as those colours.
    [Theory]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(81, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 0)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    public void Video_samples_convert_to_the_colours_they_were_made_from(byte y, byte u, byte v, int r, int g, int b)
    {
        var colour = VideoColor.ToRgb(y, u, v);
        Assert.InRange(colour.R, r - 2, r + 2);
        Assert.InRange(colour.G, g - 2, g + 2);
        Assert.InRange(colour.B, b - 2, b + 2);
    }

    [Fact]
    public void A_video_picture_of_odd_size_rounds_its_colour_planes_up_and_reads_each_pixel_from_its_own_samples()
    {
        var picture = new Picture(3, 3, PictureFormat.Yuv420);
        Assert.Equal((2, 2, 9, 13, 17), (picture.ChromaWidth, picture.ChromaHeight, picture.UOffset, picture.VOffset, picture.Pixels.Length));
        Assert.Throws<ArgumentException>(() => new Picture(3, 3, PictureFormat.Yuv420, new byte[27]));

        picture.Pixels.AsSpan(0, 9).Fill(235);
        picture.Pixels.AsSpan(9).Fill(128);
        // The bottom-right pixel shares nothing with the others: its chroma sample is the planes' last.
        picture.Pixels[8] = 81;
        picture.Pixels[12] = 90;
        picture.Pixels[16] = 240;
        Assert.Equal(new Color(255, 255, 255), picture.ColorAt(0, 0));
        var red = picture.ColorAt(2, 2);
        Assert.True(red.R > 250 && red.G < 3 && red.B < 3, $"{red}");
        Assert.Equal(new Color(255, 255, 255), picture.ColorAt(1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.ColorAt(3, 0));
    }

    // The player shows each decoded picture in the buffer it was decoded into: bound under the same
    // picture, which reads from it and counts as changed; a buffer of another size is refused.
    [Fact]
    public void A_buffer_put_under_a_picture_is_what_it_reads_from()
    {
        var picture = new Picture(2, 2, PictureFormat.Yuv420);
        var buffer = new byte[] { 81, 81, 81, 81, 90, 240 };
        int revision = picture.Revision;
        picture.Rebind(buffer);
        Assert.Same(buffer, picture.Pixels);
        Assert.Equal(revision + 1, picture.Revision);
        var red = picture.ColorAt(1, 1);
        Assert.True(red.R > 250 && red.G < 3 && red.B < 3, $"{red}");
        Assert.Throws<ArgumentException>(() => picture.Rebind(new byte[16]));
    }
}
