namespace Veltaro.App.Catalogue;

/// <summary>
/// One problem found in a master text. <see cref="Location"/> is a path into the text such as
/// "Items[3].versionNumber", "(root)" for the whole text, or "line 4, byte 7" when the text is not JSON.
/// </summary>
public sealed record MasterFileProblem(MasterFileProblemSeverity Severity, string Location, string Message)
{
    public override string ToString() => $"{Location}: {Message}";
}
