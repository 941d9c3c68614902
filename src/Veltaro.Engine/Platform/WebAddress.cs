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
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
