using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.Engine.Platform;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

/// <summary>
/// The operator's check against the app's own reading of the same file, over a table of items built
/// from the values people write: a file the check calls valid is one whose every item the app can
/// play or show and whose links it opens; whatever the app drops or refuses, the check reports.
/// </summary>
public sealed class ValidateAgreesWithAppTests : IDisposable
{
    private static readonly Uri MasterAddress = new("http://127.0.0.1:8080/catalogue/master.json");

    private static readonly string?[] Addresses =
    [
        null, "", " ", "media/a.mp4", "../a.mp4", "/a.mp4", "//cdn.example/a.mp4", "https://cdn.example/a.mp4",
        " https://cdn.example/a.mp4 ", "ftp://cdn.example/a.mp4", "file:///srv/a.mp4", @"\\host\share\a.mp4",
        "///a.mp4", "http:/a.mp4", "C:\\media\\a.mp4", "?a", "media/a b.mp4",
    ];

    private static readonly string?[] Links = [null, "", "https://rome.example/", "rome.html", "javascript:alert(1)", "//rome.example/"];

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<bool, int> Tables()
    {
        var rows = new TheoryData<bool, int>();
        for (int variant = 0; variant < Addresses.Length; variant++)
        {
            rows.Add(true, variant);
            rows.Add(false, variant);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Validate_ValidMeansEveryItemPlaysAndEveryDropIsReported(bool video, int variant)
    {
        // One item per combination of this variant's address in each role and each kind of link.
        var items = new List<Dictionary<string, object?>>();
        string[] roles = video ? ["streamUrl", "mp4Url", "mp4Url2K"] : ["urlfor360Image"];
        foreach (string role in roles)
        {
            foreach (string? link in Links)
            {
                var item = new Dictionary<string, object?>
                {
                    ["UniqueID"] = $"i{items.Count}",
                    ["videoName"] = "Rome",
                    ["videoOrImage"] = video ? "video" : "image",
                    ["link"] = new Dictionary<string, string?> { ["url"] = link, ["text"] = "Visit" },
                    ["versionNumber"] = "1.0",
                };
                foreach (string other in roles)
                {
                    item[other] = "media/ok.mp4";
                }

                item[role] = Addresses[variant];
                items.Add(item);
            }
        }

        string text = JsonSerializer.Serialize(new
        {
            Categories = new[] { new { UniqueID = "c1", ItemIDs = items.Select(i => (string)i["UniqueID"]!).ToArray() } },
            Items = items,
        });
        string path = folder.File("master.json");
        File.WriteAllText(path, text);
        var report = new StringWriter();
        int code = MasterFileValidation.Run(path, report);
        string[] lines = report.ToString().Split(Environment.NewLine);

        MasterFileReadResult read = MasterFileReader.Read(text);
        Assert.False(read.IsRefused);
        for (int i = 0; i < read.Master!.Items!.Length; i++)
        {
            V_VideoData entry = CatalogueConverter.FromItem(read.Master.Items[i], i, 1, _ => null);
            CatalogueAddresses.ResolveEntry(entry, MasterAddress, NullLogger.Instance);
            string? link = read.Master.Items[i].link?.url;
            bool linkOpens = string.IsNullOrEmpty(link) || WebAddress.TryParse(link, out _);
            bool usable = video
                ? Usable(entry.streamUrl) && Usable(entry.mp4Url) && Usable(entry.mp4Url2K)
                : Usable(entry.urlFor360Image);

            // What the app cannot use is reported at the item; what it can use is not.
            bool reported = lines.Any(l => l.StartsWith($"warning Items[{i}]", StringComparison.Ordinal));
            Assert.True(reported == !(usable && linkOpens), $"item {i} ({JsonSerializer.Serialize(items[i])}): usable {usable}, link opens {linkOpens}, reported {reported}\n{report}");
        }

        bool allUsable = lines.All(l => !l.StartsWith("warning", StringComparison.Ordinal));
        Assert.Equal(allUsable ? MasterFileValidation.Valid : MasterFileValidation.HasProblems, code);
    }

    private static bool Usable(string? address) => WebAddress.TryParse(address, out _);
}
