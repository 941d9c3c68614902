namespace Veltaro.App.Catalogue;

/// <summary>
/// The operator's check of a master file before publishing it. The file goes through the same
/// reader the app uses, so what passes here is what the app accepts; on top of that every address in
/// it is looked at the way the app will treat it. Prints a short report and every problem with its
/// location, never a stack trace.
/// </summary>
public static class MasterFileValidation
{
    /// <summary>The file is a catalogue and nothing in it looks wrong.</summary>
    public const int Valid = 0;

    /// <summary>The file is a catalogue but has problems: errors that make the app refuse it, or warnings.</summary>
    public const int HasProblems = 1;

    /// <summary>The file could not be read, is not JSON, or is not a catalogue object with both arrays.</summary>
    public const int Unreadable = 2;

    /// <summary>Checks the master file at <paramref name="path"/>, writes the report to <paramref name="output"/> and returns the exit code.</summary>
    public static int Run(string path, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine($"master file: {path}");
        try
        {
            return Check(path, output);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The checks below know their failures; anything else is still one line, not a trace.
            output.WriteLine($"error: the check could not finish: {ex.Message}");
            output.WriteLine("result: unreadable");
            return Unreadable;
        }
    }

    private static int Check(string path, TextWriter output)
    {
        if (!TryReadFile(path, out byte[] bytes, out string? whyNot))
        {
            output.WriteLine($"error: {whyNot}");
            output.WriteLine("result: unreadable");
            return Unreadable;
        }

        MasterFileReadResult read = MasterFileReader.Read(bytes);
        bool isCatalogueShape = MasterAddresses.TryCheck(bytes, out IReadOnlyList<MasterFileProblem> addressProblems);

        var result = new MasterFileReadResult(read.Master, [.. read.Problems, .. addressProblems]);
        foreach (string line in CatalogueReport.From(result).FormatLines())
        {
            output.WriteLine(line);
        }

        if (result.IsRefused && !isCatalogueShape)
        {
            output.WriteLine("result: unreadable");
            return Unreadable;
        }

        int problems = result.Problems.Count;
        if (problems == 0)
        {
            output.WriteLine("result: valid");
            return Valid;
        }

        output.WriteLine($"result: {problems} {(problems == 1 ? "problem" : "problems")}");
        return HasProblems;
    }

    private static bool TryReadFile(string path, out byte[] bytes, out string? whyNot)
    {
        bytes = [];
        whyNot = null;
        try
        {
            if (Directory.Exists(path))
            {
                whyNot = "a folder, not a file";
                return false;
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                whyNot = "no such file";
                return false;
            }

            if (info.Length > MasterFileReader.MaxBytes)
            {
                whyNot = $"too large: {info.Length} bytes, more than the {MasterFileReader.MaxBytes} a master file may have";
                return false;
            }

            // Read with the limit as the bytes arrive: the size a file claims says nothing for a device
            // (/dev/zero claims none) or a file still being written.
            if (BoundedRead.ReadFile(path, MasterFileReader.MaxBytes) is not { } read)
            {
                whyNot = $"too large: more than the {MasterFileReader.MaxBytes} bytes a master file may have";
                return false;
            }

            bytes = read;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            whyNot = "cannot read the file: " + ex.Message;
            return false;
        }
    }
}
