using Veltaro.Engine.Platform;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// Something the app does to its stored data, and where a kill can land in it: named crash points
/// (<c>VELTARO_KILL_AT</c> values) and a window of time offsets after the moment the action is started
/// (the script's cue) for the broad spread. The data folder it starts from holds Alpha and Charlie;
/// Bravo is not downloaded. An instant with <see cref="Priors"/> starts from what one of those kills
/// left instead (the cycle's number picks which).
/// </summary>
public sealed record CrashInstant(
    string Name,
    IReadOnlyList<string> Points,
    double EarliestSeconds,
    double LatestSeconds,
    Func<string, string> Script,
    string Variant = CrashSite.Seen,
    CrashSite.Item? Downloading = null,
    bool OffsetsFromStart = false,
    IReadOnlyList<(CrashInstant Instant, string Point)>? Priors = null)
{
    private const string Splash = "Travel the world in 360°";

    // A delete runs from the question's Delete, which takes taps half a second after the question
    // appeared (just before the cue): the window of offsets lies around that moment.
    private const double ConfirmedEarliest = 0.35;
    private const double ConfirmedLatest = 0.8;

    /// <summary>The start of every run: the splash screen gone, the main list there.</summary>
    public const string Started = $"""
        expect-no-text "{Splash}" 20
        expect-state MenuScreen1
        """;

    /// <summary>The start-up writes the cache of a catalogue that changed since the data folder last saw it.</summary>
    public static CrashInstant CacheWrite { get; } = new(
        "cache write",
        [Temp("CacheDataList.txt"), Renamed("CacheDataList.txt")],
        0.5, 1.6,
        _ => $"""
            {Started}
            wait 1.5
            quit
            """,
        Variant: CrashSite.Changed,
        OffsetsFromStart: true);

    /// <summary>Choosing 2K on the detail screen writes the preferences.</summary>
    public static CrashInstant PreferencesWrite { get; } = new(
        "preferences write",
        [Temp("UserPreferences.txt"), Renamed("UserPreferences.txt")],
        0, 0.25,
        cue => $"""
            {Started}
            {Open(CrashSite.Bravo)}
            click "Download quality"
            wait 0.3
            dump {cue}
            click 2K
            wait 1.5
            quit
            """);

    /// <summary>Bravo's download, killed while its bytes arrive (or while its note or its sidecar is written).</summary>
    public static CrashInstant DownloadMiddle { get; } = new(
        "download middle",
        [.. Enumerable.Range(1, 40).Select(n => $"{CrashPoints.TransferPiece}:{n}"), Temp("DownloadInProgress.txt"), Renamed("DownloadInProgress.txt"), Temp("bravo.mp4.part.json"), Renamed("bravo.mp4.part.json")],
        0.05, 1.9,
        DownloadBravo,
        Downloading: CrashSite.Bravo);

    /// <summary>Bravo's download, killed as its working file is complete and renamed.</summary>
    public static CrashInstant DownloadEnd { get; } = new(
        "download end",
        [CrashPoints.TransferComplete, CrashPoints.TransferRenamed],
        1.8, 2.5,
        DownloadBravo,
        Downloading: CrashSite.Bravo);

    /// <summary>Bravo's download being filed: its thumbnail, the move to the stored name, its record.</summary>
    public static CrashInstant Filing { get; } = new(
        "filing",
        [Temp("item-bShortThumbnail.jpg"), Renamed("item-bShortThumbnail.jpg"), CrashPoints.FilingMoved, Temp("DownloadedVideosData.txt"), Renamed("DownloadedVideosData.txt")],
        2.0, 2.7,
        DownloadBravo,
        Downloading: CrashSite.Bravo);

    /// <summary>Alpha deleted on its detail screen, confirmed.</summary>
    public static CrashInstant Delete { get; } = new(
        "delete",
        [CrashPoints.RemovalRenamed, Temp("DownloadedVideosData.txt"), Renamed("DownloadedVideosData.txt")],
        ConfirmedEarliest, ConfirmedLatest,
        cue => $"""
            {Started}
            {Open(CrashSite.Alpha)}
            click Delete
            dump {cue}
            click Delete
            wait 1.5
            quit
            """);

    /// <summary>The trash of the downloads panel's first row (the newest download, Charlie), confirmed.</summary>
    public static CrashInstant PanelDelete { get; } = new(
        "panel row delete",
        [CrashPoints.RemovalRenamed, Temp("DownloadedVideosData.txt"), Renamed("DownloadedVideosData.txt")],
        ConfirmedEarliest, ConfirmedLatest,
        cue => $"""
            {Started}
            {OpenPanel}
            click "Delete download"
            dump {cue}
            click Delete
            wait 1.5
            quit
            """);

    /// <summary>Delete all in the downloads panel, confirmed, which deletes Charlie and Alpha one after the other.</summary>
    public static CrashInstant DeleteAll { get; } = new(
        "delete all",
        [CrashPoints.RemovalRenamed + ":1", CrashPoints.RemovalRenamed + ":2", Temp("DownloadedVideosData.txt") + ":1", Renamed("DownloadedVideosData.txt") + ":1", Temp("DownloadedVideosData.txt") + ":2", Renamed("DownloadedVideosData.txt") + ":2"],
        ConfirmedEarliest, ConfirmedLatest,
        cue => $"""
            {Started}
            {OpenPanel}
            click "Delete all"
            dump {cue}
            click Delete
            wait 1.5
            quit
            """);

    /// <summary>
    /// Delta watched in the magic window and left part-way: the place it was left is kept while it plays
    /// (every few seconds) and again as it is left; the cue is dumped just before the back press.
    /// </summary>
    public static CrashInstant PositionSave { get; } = new(
        "position save",
        [Temp(StoredDataCheck.PositionsFile) + ":1", Renamed(StoredDataCheck.PositionsFile) + ":1", Temp(StoredDataCheck.PositionsFile) + ":2", Renamed(StoredDataCheck.PositionsFile) + ":2"],
        0, 0.3,
        cue => $"""
            {Started}
            {Open(CrashSite.Delta)}
            click "Magic window"
            expect-state MagicWindow
            wait 8
            dump {cue}
            back
            expect-state MenuScreen2
            wait 1.5
            quit
            """);

    /// <summary>
    /// A second kill, while the start finishes or rolls back what a first kill left: a delete cut after the
    /// rename, a filing cut before the record, a download cut after its rename, Delete all cut half-way.
    /// </summary>
    public static CrashInstant Recovery { get; } = new(
        "start-up recovery",
        [Temp("DownloadedVideosData.txt"), Renamed("DownloadedVideosData.txt")],
        0.4, 1.3,
        _ => $"""
            {Started}
            wait 1.5
            quit
            """,
        OffsetsFromStart: true,
        Priors: [(Delete, CrashPoints.RemovalRenamed), (Filing, CrashPoints.FilingMoved), (DownloadEnd, CrashPoints.TransferRenamed), (DeleteAll, CrashPoints.RemovalRenamed + ":2")]);

    public static IReadOnlyList<CrashInstant> All { get; } = [CacheWrite, PreferencesWrite, DownloadMiddle, DownloadEnd, Filing, Delete, PanelDelete, DeleteAll, PositionSave, Recovery];

    /// <summary>From the main list to the downloads panel.</summary>
    public const string OpenPanel = """
        click Menu
        wait 0.4
        click Downloads
        expect-state DownloadPanel
        wait 0.5
        """;

    /// <summary>
    /// From the main list to an item's detail screen, until its download button takes taps (it waits half a
    /// second after the screen is shown); <paramref name="expand"/>: the category is still closed.
    /// </summary>
    public static string Open(CrashSite.Item item, bool expand = true) => $"""
        {(expand ? $"click \"{CrashSite.CategoryName}\"" : "")}
        expect-text "{item.Name}"
        wait 0.4
        click "{item.Name}"
        expect-state MenuScreen2
        wait 0.7
        """;

    /// <summary>The item's download from its detail screen to its end, the cue dumped just before the tap.</summary>
    public static string Download(CrashSite.Item item, string cue, bool expand = true) => $"""
        {Open(item, expand)}
        dump {cue}
        click Download
        expect-text Delete 30
        wait 1.5
        """;

    public override string ToString() => Name;

    private static string Temp(string file) => $"{CrashPoints.TemporaryWritten}@{file}";

    private static string Renamed(string file) => $"{CrashPoints.Renamed}@{file}";

    private static string DownloadBravo(string cue) => $"""
        {Started}
        {Download(CrashSite.Bravo, cue)}
        quit
        """;
}
