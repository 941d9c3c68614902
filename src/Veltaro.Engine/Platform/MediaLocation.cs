namespace Veltaro.Engine.Platform;

/// <summary>How <see cref="IMediaPlayer.Open"/> reads its path.</summary>
public enum MediaLocation
{
    /// <summary>An absolute file path or an http(s) address.</summary>
    AbsolutePathOrUrl,

    /// <summary>A path inside the app's own read-only assets folder.</summary>
    RelativeToAssetsFolder,
}
