using Veltaro.App.Catalogue;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

public class CatalogueAddressesTests
{
    // Every relative form resolves exactly as the URI rules resolve it against the master file's address,
    // the ordinary ones on a shortcut and the rest through the full rules.
    [Theory]
    [InlineData("media/rome-4k.mp4")]
    [InlineData("rome.jpg")]
    [InlineData("a.b/c~d_e-f.mp4")]
    [InlineData("./media/x.mp4")]
    [InlineData("../up/x.mp4")]
    [InlineData("media/../x.mp4")]
    [InlineData("media//x.mp4")]
    [InlineData("/root/x.mp4")]
    [InlineData("//other.test/x.mp4")]
    [InlineData("x.mp4?size=4k#t=3")]
    [InlineData("a b.mp4")]
    [InlineData("%41%2F.mp4")]
    [InlineData("Zürich.jpg")]
    [InlineData("media\\x.mp4")]
    [InlineData("folder/")]
    [InlineData("..")]
    public void Relative_addresses_resolve_as_the_uri_rules_say(string relative)
    {
        var logger = new ListLogger<CatalogueAddressesTests>();
        foreach (string master in new[] { "http://127.0.0.1:8080/catalogue/v2/master.json?version=1.0.0", "https://Cdn.Test/master.json" })
        {
            var masterAddress = new Uri(master);
            Assert.Equal(new Uri(masterAddress, relative).AbsoluteUri, CatalogueAddresses.Resolve(relative, masterAddress, "x", logger));
        }

        Assert.Empty(logger.Warnings);
    }
}
