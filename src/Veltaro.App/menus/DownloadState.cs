namespace Veltaro.App.Menus;

/// <summary>
/// What the detail screen's download button shows about a download, as the download manager reports it
/// (<see cref="SelectedVideoMenu.ShowDownloadState"/>).
/// </summary>
public enum DownloadState
{
    /// <summary>A download has started: no icon and no label, the downloading note shown, no quality choice.</summary>
    Downloading,

    /// <summary>The download lost the connection and waits for it to come back: the button cannot be pressed.</summary>
    WaitingForConnection,

    /// <summary>The download is stored: the button deletes it ("Delete" with the delete icon); no quality choice.</summary>
    Stored,

    /// <summary>
    /// The download failed: the button downloads again ("Download" with the download icon), and the quality
    /// choice shows where it applies.
    /// </summary>
    NotStored,
}
