using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class FileNamesTests
{
    [Theory]
    [InlineData("", "")] // empty stays empty
    [InlineData("Rome 360", "Rome+360")] // space
    [InlineData("a/b", "aperc2fb")] // slash
    [InlineData("café", "cafperc3f")] // non-ASCII becomes '?' first
    [InlineData("a b/c", "a+bperc2fc")] // space and slash together
    [InlineData("a\\b", "aperc5cb")] // backslash
    [InlineData("..", "..")] // dots stay; the suffix makes it a plain name
    [InlineData("x%y", "xperc25y")] // percent itself
    [InlineData("a+b", "aperc2bb")] // a literal plus differs from an encoded space
    [InlineData("A-z_0.9~*()", "A-z_0.9~*()")] // characters that stay
    [InlineData("@&;:<>=?\"'", "perc40perc26perc3bperc3aperc3cperc3eperc3dperc3fperc22perc27")] // first half of the escaped set
    [InlineData("!#$,{}|^[]`", "perc21perc23perc24perc2cperc7bperc7dperc7cperc5eperc5bperc5dperc60")] // second half
    [InlineData("a\tb\u007f", "aperc09bperc7f")] // control byte and DEL
    [InlineData("\U0001F600", "perc3fperc3f")] // outside the BMP: two UTF-16 units, two '?'
    public void EncodeString_Table_GivesFileNameForm(string text, string expected)
    {
        Assert.Equal(expected, FileNames.encodeString(text));
    }

    [Fact]
    public void Names_IdentityWithSpaceAndSlash_AreStoredUnderEncodedStem()
    {
        string stem = FileNames.encodeString("a b/c");

        Assert.Equal("a+bperc2fc_video.mp4", FileNames.Video(stem));
        Assert.Equal("a+bperc2fcShortThumbnail.jpg", FileNames.Thumbnail(stem));
        Assert.Equal("a+bperc2fc_360Image.png", FileNames.Photo(stem));
    }
}
