/*
 * Checks that StoredPicture.Read tells three outcomes apart: a decoded picture, no file, and a
 * file that cannot be used, the last with a reason in its out parameter. A fake codec both writes
 * and reads the picture.
 */
using Veltaro.App.Catalogue;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Testing;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

public sealed class StoredPictureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeImageCodec codec = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("picture", true, null)]
    [InlineData("missing", false, null)] // no file is no problem: the caller fetches or keeps its placeholder
    [InlineData("text", false, "it is not a picture")]
    [InlineData("folder", false, "UnauthorizedAccessException: ")] // a name that cannot be read as a file
    public void Read_EachKindOfFile_GivesThePictureOrWhyNot(string kind, bool decoded, string? problemStart)
    {
        string path = folder.File("romeShortThumbnail.jpg");
        // "missing" has no case, so nothing exists at the path when Read is called.
        switch (kind)
        {
            case "picture":
                File.WriteAllBytes(path, codec.EncodePng(Picture.Solid(4, 2, new Color(10, 20, 30))));
                break;
            case "text":
                File.WriteAllText(path, "<html>not found</html>");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        Picture? picture = StoredPicture.Read(codec, path, out string? problem);

        // The pattern is false for null as well as for a wrong size, so one comparison covers both
        // kinds of row.
        Assert.Equal(decoded, picture is { Width: 4, Height: 2 });
        if (problemStart is null)
        {
            Assert.Null(problem);
        }
        else
        {
            // Only the start is compared, which leaves the text after the exception's name open.
            Assert.StartsWith(problemStart, problem);
        }
    }
}
