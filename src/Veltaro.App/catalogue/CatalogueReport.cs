using System.Globalization;

namespace Veltaro.App.Catalogue;

/// <summary>
/// A summary of a master text for the operator: what it holds and what is wrong with it. Counts are
/// those the app would show, by the same rules (a " video" is a photo, "top-bottom" is mono).
/// </summary>
public sealed class CatalogueReport
{
    private CatalogueReport(MasterFileReadResult result)
    {
        Result = result;
        V_VideoDataListJson? master = result.Master;
        Categories = master?.Categories?.Length ?? 0;
        foreach (V_VideoDataJson item in master?.Items ?? [])
        {
            Items++;
            if (CatalogueConverter.IsVideo(item.videoOrImage))
            {
                Videos++;
            }

            switch (CatalogueConverter.ParseStereo(item.stereopacking))
            {
                case V_VideoData.stereoType.TopBottom:
                    TopBottom++;
                    break;
                case V_VideoData.stereoType.SideBySide:
                    SideBySide++;
                    break;
                default:
                    Mono++;
                    break;
            }
        }
    }

    public MasterFileReadResult Result { get; }

    public int Categories { get; }

    public int Items { get; }

    public int Videos { get; }

    public int Photos => Items - Videos;

    public int Mono { get; }

    public int TopBottom { get; }

    public int SideBySide { get; }

    public static CatalogueReport From(MasterFileReadResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new CatalogueReport(result);
    }

    /// <summary>
    /// The report as lines of text: a verdict, the counts when the text is usable, then one line per
    /// problem, "error" or "warning", its location and what is wrong.
    /// </summary>
    public IReadOnlyList<string> FormatLines()
    {
        int fatal = Result.Fatal.Count();
        int warnings = Result.Warnings.Count();
        var lines = new List<string>
        {
            Result.IsRefused
                ? $"refused: {Count(fatal, "error")}, {Count(warnings, "warning")}"
                : $"usable: {Count(warnings, "warning")}",
        };

        if (!Result.IsRefused)
        {
            lines.Add($"{Count(Categories, "category", "categories")}, {Count(Items, "item")} ({Count(Videos, "video")}, {Count(Photos, "photo")})");
            lines.Add($"stereo: {Mono} mono, {TopBottom} top-bottom, {SideBySide} side-by-side");
        }

        foreach (MasterFileProblem problem in Result.Problems)
        {
            string kind = problem.Severity == MasterFileProblemSeverity.Fatal ? "error" : "warning";
            lines.Add($"{kind} {problem}");
        }

        return lines;
    }

    private static string Count(int n, string one, string? many = null) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {(n == 1 ? one : many ?? one + "s")}");
}
