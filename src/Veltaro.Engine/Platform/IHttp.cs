namespace Veltaro.Engine.Platform;

/// <summary>
/// The HTTP client. Every call returns at once with a running <see cref="IHttpOperation"/>; the
/// transfer and any decoding happen off the main thread. Redirects are followed. Calls are made
/// on the main thread. An address that is not absolute http or https is not sent: its operation is
/// done at once with an error, so outside input cannot make the client read local files.
/// </summary>
/// <remarks>
/// <c>timeoutSeconds</c> limits the whole request, connection to last body byte, in seconds of
/// the world clock's kind (real seconds on the desktop); null leaves only the client's own limits,
/// so such a request may last very long. A value of zero or below is a programming error and throws.
/// The caller owns the operation and disposes it when it no longer needs the answer.
/// </remarks>
public interface IHttp
{
    /// <summary>GET, body kept as <see cref="IHttpOperation.Text"/> and <see cref="IHttpOperation.Bytes"/>.</summary>
    IHttpOperation GetText(string url, double? timeoutSeconds = null);

    /// <summary>GET, body kept as <see cref="IHttpOperation.Bytes"/> only.</summary>
    IHttpOperation GetBytes(string url, double? timeoutSeconds = null);

    /// <summary>
    /// GET, body decoded as PNG or JPEG by its content (not by address or content type) into
    /// <see cref="IHttpOperation.Picture"/>. A success status with an undecodable body is an error.
    /// </summary>
    IHttpOperation GetPicture(string url, double? timeoutSeconds = null);

    /// <summary>
    /// POST of <paramref name="fields"/> as application/x-www-form-urlencoded, UTF-8, in the given
    /// order (names may repeat). The reply body is kept as text.
    /// </summary>
    IHttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds = null);
}
