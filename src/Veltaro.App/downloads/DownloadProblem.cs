namespace Veltaro.App.Downloads;

/// <summary>Why a download or a delete failed, as the person is told it (the texts are the scene's).</summary>
public enum DownloadProblem
{
    /// <summary>No cause that the app recognises.</summary>
    Unknown,

    /// <summary>No space left on the device (or a quota reached).</summary>
    DiskFull,

    /// <summary>The data folder is read-only or may not be written.</summary>
    FolderNotWritable,

    /// <summary>A file name too long for the file system.</summary>
    NameTooLong,

    /// <summary>The server that holds the media stopped answering or cannot be reached.</summary>
    HostUnreachable,

    /// <summary>The server does not have the file (404, 410).</summary>
    FileNotOnServer,

    /// <summary>The server answered with another refusal (4xx, 5xx, an unusable redirect).</summary>
    ServerRefused,

    /// <summary>The entry's address for this quality is missing or is not a web address the app downloads from.</summary>
    NoDownloadAddress,

    /// <summary>The device's connection went during the download and stayed away while the app waited for it.</summary>
    ConnectionLost,
}
