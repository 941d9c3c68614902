namespace Veltaro.App.Catalogue;

/// <summary>What <see cref="MasterFileReader"/> made of a master text.</summary>
public sealed class MasterFileReadResult
{
    internal MasterFileReadResult(V_VideoDataListJson? master, IReadOnlyList<MasterFileProblem> problems)
    {
        Master = master;
        Problems = problems;
    }

    /// <summary>The catalogue, or null when a fatal problem refused the text.</summary>
    public V_VideoDataListJson? Master { get; }

    /// <summary>Every problem found, fatal and warnings, roughly in text order.</summary>
    public IReadOnlyList<MasterFileProblem> Problems { get; }

    /// <summary>True when the text must not replace the catalogue the app already has.</summary>
    public bool IsRefused => Master is null;

    public IEnumerable<MasterFileProblem> Fatal => Problems.Where(p => p.Severity == MasterFileProblemSeverity.Fatal);

    public IEnumerable<MasterFileProblem> Warnings => Problems.Where(p => p.Severity == MasterFileProblemSeverity.Warning);
}
