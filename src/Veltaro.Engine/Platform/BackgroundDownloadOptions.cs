using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Veltaro.Engine.Platform;

/// <summary>
/// What to download and where to: an http(s) address and a destination folder. The file lands in
/// that folder under the last segment of the address's path, reduced to a plain file name: the
/// segment is percent-decoded, backslashes count as separators, and only the part after the last
/// separator is kept, so an address can never place the file outside the folder. An address whose
/// last segment is no usable name (none, ".", "..", control or reserved characters) is stored under a
/// name derived from the whole address instead ("download-" and 16 hex digits of its SHA-256).
/// Only an address that is not http or https is refused.
/// </summary>
public sealed class BackgroundDownloadOptions
{
    private static readonly SearchValues<char> Reserved = SearchValues.Create(":*?\"<>|");

    /// <summary>Throws <see cref="ArgumentException"/> for an empty address or one that is not http(s); see <see cref="TryCreate"/>.</summary>
    public BackgroundDownloadOptions(string url)
    {
        if (!TryParse(url, out Uri? address, out string? fileName))
        {
            throw new ArgumentException($"'{url}' is not an http(s) address of a file.", nameof(url));
        }

        Url = url;
        Address = address;
        FileName = fileName;
    }

    /// <summary>The address exactly as given; the service identifies its operations by it.</summary>
    public string Url { get; }

    public Uri Address { get; }

    /// <summary>The plain file name the download is stored under.</summary>
    public string FileName { get; }

    /// <summary>The folder to store the file in; must be set before the download is started.</summary>
    public string? DestinationFolder { get; set; }

    /// <summary>The full path of the file: <see cref="DestinationFolder"/>, "/", <see cref="FileName"/>.</summary>
    public string DestinationPath => DestinationFolder is null
        ? throw new InvalidOperationException("The destination folder of the download is not set.")
        : DestinationFolder.Replace('\\', '/').TrimEnd('/') + "/" + FileName;

    public static bool TryCreate(string? url, [NotNullWhen(true)] out BackgroundDownloadOptions? options)
    {
        options = TryParse(url, out _, out _) ? new BackgroundDownloadOptions(url) : null;
        return options is not null;
    }

    /// <summary>The file name of an address whose own last segment cannot be one.</summary>
    public static string NameFor(string url) =>
        "download-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..16];

    private static bool TryParse([NotNullWhen(true)] string? url, [NotNullWhen(true)] out Uri? address, [NotNullWhen(true)] out string? fileName)
    {
        fileName = null;
        if (!WebAddress.TryParse(url, out address))
        {
            return false;
        }

        string path = Uri.UnescapeDataString(address.AbsolutePath).Replace('\\', '/');
        string name = path[(path.LastIndexOf('/') + 1)..].Trim();
        fileName = name.Length == 0 || name is "." or ".." || name.Any(char.IsControl) || name.AsSpan().ContainsAny(Reserved)
            ? NameFor(url)
            : name;
        return true;
    }
}
