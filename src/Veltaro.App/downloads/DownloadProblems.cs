using System.Globalization;
using System.Text.RegularExpressions;

namespace Veltaro.App.Downloads;

/// <summary>
/// Turns what failed (a file operation's exception, or the error text the download service reported)
/// into the <see cref="DownloadProblem"/> the person is told about.
/// </summary>
public static partial class DownloadProblems
{
    // errno values, which .NET on Unix puts in an IOException's HResult.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int ReadOnlyFileSystem = 30;
    private const int PermissionDenied = 13;
    private const int NotPermitted = 1;
    private const int NameTooLongErrno = 36;

    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsWriteProtected = unchecked((int)0x80070013);
    private const int WindowsAccessDenied = unchecked((int)0x80070005);

    /// <summary>The cause of a failed file operation of the app itself (filing or deleting).</summary>
    public static DownloadProblem FromException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return exception switch
        {
            PathTooLongException => DownloadProblem.NameTooLong,
            UnauthorizedAccessException => DownloadProblem.FolderNotWritable,
            IOException io => io.HResult switch
            {
                NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull => DownloadProblem.DiskFull,
                ReadOnlyFileSystem or PermissionDenied or NotPermitted or WindowsWriteProtected or WindowsAccessDenied => DownloadProblem.FolderNotWritable,
                NameTooLongErrno => DownloadProblem.NameTooLong,
                _ => DownloadProblem.Unknown,
            },
            _ => DownloadProblem.Unknown,
        };
    }

    /// <summary>
    /// The cause in the error text of a failed download. The desktop service begins its texts with the
    /// cause ("The disk is full", "The download folder cannot be written", "HTTP 404 Not Found", "The
    /// connection was lost and did not come back", …); the status, when there is one, is given too.
    /// </summary>
    public static DownloadProblem FromServiceError(string? error, out int? status)
    {
        status = null;
        if (string.IsNullOrEmpty(error))
        {
            return DownloadProblem.Unknown;
        }

        if (HttpStatus().Match(error) is { Success: true } match)
        {
            status = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            return status is 404 or 410 ? DownloadProblem.FileNotOnServer : DownloadProblem.ServerRefused;
        }

        return error switch
        {
            _ when Has(error, "disk is full") || Has(error, "No space left") || Has(error, "quota") => DownloadProblem.DiskFull,
            _ when Has(error, "name is too long") || Has(error, "name too long") => DownloadProblem.NameTooLong,
            _ when Has(error, "cannot be written") && (Has(error, "read-only") || Has(error, "not allowed") || Has(error, "denied")) => DownloadProblem.FolderNotWritable,
            _ when Has(error, "Read-only file system") || Has(error, "Access to the path") => DownloadProblem.FolderNotWritable,
            _ when Has(error, "did not come back") || Has(error, "Connection refused") || Has(error, "no data for") => DownloadProblem.HostUnreachable,
            _ when Has(error, "redirect") || Has(error, "not a file") => DownloadProblem.ServerRefused,
            _ => DownloadProblem.Unknown,
        };
    }

    private static bool Has(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);

    [GeneratedRegex(@"^HTTP (\d{3})\b", RegexOptions.CultureInvariant)]
    private static partial Regex HttpStatus();
}
