using System.Diagnostics.CodeAnalysis;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The one rule for which addresses the HTTP client and the download service accept: absolute
/// http or https. Addresses come from downloaded files, so anything else (file:, relative paths,
/// other schemes) is refused rather than handed to a client that might read local files with it.
/// </summary>
public static class WebAddress
{
    public static bool TryParse([NotNullWhen(true)] string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text)
            || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? parsed)
            || !IsWeb(parsed))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Whether an address already read (a relative one resolved, for example) is one the rule accepts.</summary>
    public static bool IsWeb(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}
