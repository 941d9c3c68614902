using Veltaro.Engine;
using Veltaro.Engine.Graphics;

namespace Veltaro.App.Catalogue;

/// <summary>
/// One catalogue entry in memory, category or media. The catalogue owns every instance; other code
/// keeps an index into the catalogue list, never a copy, because an assembly replaces the entries.
/// Build entries with <see cref="CatalogueConverter"/>.
/// </summary>
public sealed class V_VideoData
{
    /// <summary>Stereo layout of a media's frames.</summary>
    public enum stereoType
    {
        None = 0,
        TopBottom = 1,
        SideBySide = 2,
    }

    public string? uniqueID;
    public string? videoName;

    /// <summary>
    /// <see cref="FileNames.encodeString"/> of <see cref="uniqueID"/>: the stem of every local file of
    /// the entry. Built from the identity, never the display name, so renaming an entry keeps its files.
    /// </summary>
    public string? encodedVideoName;

    public string? mp4Url;
    public string? mp4Url2K;
    public string? streamUrl;
    public string? shortThumbnailUrl;

    /// <summary>The loaded thumbnail; filled at run time, on the main thread.</summary>
    public Picture? shortThumbailSprite;

    public string? versionNumber;

    /// <summary>The media file is stored locally under <see cref="downloadMediaUrl"/>.</summary>
    public bool dataDownloadedToDevice;

    /// <summary>File name of the stored media inside the data folder.</summary>
    public string? downloadMediaUrl;

    public bool isItAVideo;
    public string? urlFor360Image;

    /// <summary>The 360 photo kept in memory after it was first shown online.</summary>
    public Picture? temporal360Image;

    public string? runtime;
    public V_VideoLink? link;

    /// <summary>Lower-cased search terms: the tags, then the words of the name.</summary>
    public List<string> mediaTags = [];

    /// <summary>True when built from the online master file, false when built from the cache.</summary>
    public bool DataUpdatedFromBackEnd;

    /// <summary>The 2D menu button showing this entry; owned and destroyed by the menu.</summary>
    public SceneObject? referenceToButtonMainScreen;

    /// <summary>The stored thumbnail belongs to an older version and must be fetched again.</summary>
    public bool requireUpdateDownloadThumbnail;

    public stereoType s_type;

    /// <summary>For a category, its member identities in display order.</summary>
    public List<string> itemIDs = [];

    /// <summary>Position of the entry in its master-file array.</summary>
    public int dataBaseJsonInput;

    /// <summary>The catalogue generation the entry was built in; categories keep 0.</summary>
    public int internalCheckForRelevance;
}
