using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class VersionTextTests
{
    [Theory]
    [InlineData("1.2", "1.2")] // two components
    [InlineData("1.2.3.4", "1.2.3.4")] // four components
    [InlineData("0.0", "0.0")] // zeros
    [InlineData("01.002", "1.2")] // leading zeros are decimal, not octal
    [InlineData("2147483647.0", "2147483647.0")] // largest component
    public void TryParse_ValidText_Parses(string text, string normalised)
    {
        Assert.True(VersionText.TryParse(text, out VersionText version));
        Assert.Equal(normalised, version.ToString());
    }

    [Theory]
    [InlineData(null)] // no value
    [InlineData("")] // empty
    [InlineData("1")] // one component
    [InlineData("1.2.3.4.5")] // five components
    [InlineData("1..2")] // empty component
    [InlineData(".1.2")] // leading dot
    [InlineData("1.2.")] // trailing dot
    [InlineData("-1.2")] // sign
    [InlineData("+1.2")] // leading plus
    [InlineData("1.-2")] // sign inside
    [InlineData(" 1.2")] // leading space
    [InlineData("1.2 ")] // trailing space
    [InlineData("1. 2")] // inner space
    [InlineData("1.x")] // letter
    [InlineData("1.2a")] // trailing letter
    [InlineData("2147483648.0")] // overflow
    [InlineData("1.99999999999")] // overflow in a later component
    [InlineData("١.٢")] // non-ASCII digits
    [InlineData("1,2")] // comma
    public void TryParse_InvalidText_Refuses(string? text)
    {
        Assert.False(VersionText.TryParse(text, out _));
    }

    [Theory]
    [InlineData("1.2", "1.10", -1)] // numeric, not textual: 2 < 10
    [InlineData("1.2", "1.2.0", -1)] // a missing component is lower than any present one
    [InlineData("1.2.0", "1.2", 1)] // the same the other way round
    [InlineData("1.2.3", "1.2.3", 0)] // equal
    [InlineData("1.02", "1.2", 0)] // leading zeros do not matter
    [InlineData("2.0", "1.9.9.9", 1)] // the first difference decides
    [InlineData("1.2.3.4", "1.2.3.5", -1)] // the last component decides
    public void CompareTo_Table_OrdersNumericallyFromTheLeft(string left, string right, int expected)
    {
        Assert.True(VersionText.TryParse(left, out VersionText a));
        Assert.True(VersionText.TryParse(right, out VersionText b));

        Assert.Equal(expected, Math.Sign(a.CompareTo(b)));
        Assert.Equal(expected < 0, a < b);
        Assert.Equal(expected == 0, a == b);
    }

    [Theory]
    [InlineData("1.2", "1.3", true)] // lower
    [InlineData("1.3", "1.2", false)] // higher
    [InlineData("1.2", "1.2", false)] // equal
    [InlineData("x", "1.2", false)] // unparsable on one side is never lower
    public void IsLower_Table(string lower, string higher, bool expected)
    {
        Assert.Equal(expected, VersionText.IsLower(lower, higher));
    }
}
