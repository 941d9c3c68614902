using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// Picture files: PNG and JPEG, recognised by their content, never by name. Stateless and safe
/// from any thread; decoding a large picture is slow, so the HTTP client does it off the main thread.
/// </summary>
public interface IImageCodec
{
    /// <summary>The largest width or height a decoded picture may have; larger files are refused, not allocated.</summary>
    const int MaxSide = 16384;

    /// <summary>The most pixels a decoded picture may have (a 16K × 8K panorama).</summary>
    const long MaxPixels = 16384L * 8192;

    /// <summary>
    /// Decodes PNG or JPEG data into an RGBA picture. Returns null, never throws, for data that is
    /// neither, damaged, cut short, or above <see cref="MaxSide"/> / <see cref="MaxPixels"/>.
    /// </summary>
    Picture? Decode(ReadOnlySpan<byte> data);

    /// <summary>PNG file bytes of the picture, alpha kept.</summary>
    byte[] EncodePng(Picture picture);

    /// <summary>JPEG file bytes of the picture, alpha dropped; <paramref name="quality"/> 1 to 100.</summary>
    byte[] EncodeJpeg(Picture picture, int quality = 75);
}
