using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class V_VideoLinkTests
{
    [Theory]
    [InlineData("https://example.org", "More", false)] // both present
    [InlineData("https://example.org", "", true)] // a url with an empty text
    [InlineData("https://example.org", null, true)] // text absent
    [InlineData("", "More", true)] // empty url
    [InlineData(null, "More", true)] // url absent
    [InlineData(null, null, true)] // nothing
    public void IsEmpty_Table(string? url, string? text, bool expected)
    {
        Assert.Equal(expected, new V_VideoLink { url = url, text = text }.isEmpty());
    }
}
