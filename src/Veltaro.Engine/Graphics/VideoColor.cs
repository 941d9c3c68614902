namespace Veltaro.Engine.Graphics;

/// <summary>
/// The one conversion from video samples to RGB that this app uses: BT.601 coefficients, limited range
/// (luma 16–235, colour difference 16–240). Video files rarely say which matrix they were made with, and
/// libvlc does not pass it on; this is what encoders and decoders assume for untagged video, the demo
/// catalogue's clips included. The 360 view's shader carries the same numbers.
/// </summary>
public static class VideoColor
{
    public const float LumaScale = 255f / 219f;
    public const float ChromaScale = 255f / 224f;
    public const float RedFromV = 1.402f * ChromaScale;
    public const float GreenFromU = 0.344136f * ChromaScale;
    public const float GreenFromV = 0.714136f * ChromaScale;
    public const float BlueFromU = 1.772f * ChromaScale;

    public static Color ToRgb(byte y, byte u, byte v)
    {
        float l = (y - 16) * LumaScale;
        float cb = u - 128;
        float cr = v - 128;
        return new Color(Channel(l + (RedFromV * cr)), Channel(l - (GreenFromU * cb) - (GreenFromV * cr)), Channel(l + (BlueFromU * cb)));
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
