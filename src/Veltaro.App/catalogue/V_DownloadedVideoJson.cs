namespace Veltaro.App.Catalogue;

/// <summary>
/// One downloaded media file. The path fields are file names inside the data folder; they come back
/// from disk, so resolve them with <see cref="SafeDataPath"/> before touching a file.
/// </summary>
public sealed class V_DownloadedVideoJson
{
    public string? UniqueID;

    /// <summary>The display name when downloaded; older records were matched by it.</summary>
    public string? videoName;

    public string? shortThumbnailPath;

    /// <summary>Stored video file name; empty for a photo.</summary>
    public string? videomp4Path;

    public string? versionNumber;

    /// <summary>True for a video, false for a 360 photo.</summary>
    public bool videoOrImage;

    /// <summary>Stored photo file name; empty for a video.</summary>
    public string? image360Path;

    /// <summary>The entry's search terms joined with ",".</summary>
    public string? mediaTags;

    /// <summary>"none", "topbottom" or "sidebyside".</summary>
    public string? stereo;
}
