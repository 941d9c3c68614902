using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Playback;

/// <summary>
/// Where each video was left before its end, so that it can start there again: one record a video, keyed
/// by its catalogue identity, the most recently left first, kept in <see cref="FileName"/> in the data
/// folder as <c>{"Items": [ ... ]}</c>.
/// </summary>
/// <remarks>
/// <para>
/// The file is read once, on first use. One that does not read as its records (garbage, another shape,
/// larger than <see cref="MaxBytes"/>) is set aside as the other state files are and read as empty;
/// records in it that name no video or a time below zero are skipped.
/// </para>
/// <para>
/// Every change writes the whole file again, atomically, on a writer thread: the text is made on the
/// calling thread (a few hundred short records), the flushed write and the rename happen off it, and
/// only the newest text waits when writes come faster than the disk. The writer is a foreground thread,
/// so the process does not end before the file is in place. Main thread only, but for that writer.
/// </para>
/// </remarks>
public sealed class PlaybackPositions
{
    public const string FileName = "PlaybackPositions.txt";

    /// <summary>The most videos kept; the ones left longest ago go first.</summary>
    public const int MaxEntries = 300;

    /// <summary>An identity longer than this is not kept, so that <see cref="MaxEntries"/> records stay within <see cref="MaxBytes"/>.</summary>
    public const int MaxIdLength = 512;

    /// <summary>The most bytes of the file read; a larger file is taken for damaged.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>A video left before this many milliseconds keeps no position.</summary>
    public const float EarliestKeptMs = 5000;

    /// <summary>A video left within this many milliseconds of its end counts as watched: it starts from the beginning again.</summary>
    public const float EndMarginMs = 5000;

    private static readonly byte[] EmptyForm = Encoding.UTF8.GetBytes(JsonHelper.EmptyForm);

    private readonly ILogger logger;
    private readonly TimeProvider time;
    private readonly List<PlaybackPosition> records = [];

    // The same records by identity: every row of a long main list asks for its own as the list is built.
    private readonly Dictionary<string, PlaybackPosition> byId = new(StringComparer.Ordinal);
    private bool loaded;

    private readonly NewestWriteQueue<byte[]> writer;

    /// <param name="dataFolder">The app's persistent data folder.</param>
    /// <param name="logger">Receives a warning for a damaged file and a failed write.</param>
    /// <param name="time">Only read to name a damaged file.</param>
    public PlaybackPositions(string dataFolder, ILogger logger, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(time);
        DataFolder = dataFolder;
        this.logger = logger;
        this.time = time;
        writer = new("Playback positions writer", FileName, WriteNow, logger);
    }

    public string DataFolder { get; }

    /// <summary>Raised on the main thread with the identity whose position was kept anew or forgotten.</summary>
    public event Action<string>? Changed;

    /// <summary>Counts the changes, so a screen can tell cheaply whether what it shows is still current.</summary>
    public int Version { get; private set; }

    /// <summary>The records as they stand, the most recently left first.</summary>
    public IReadOnlyList<PlaybackPosition> Records
    {
        get
        {
            Load();
            return records;
        }
    }

    /// <summary>Where the video with <paramref name="uniqueID"/> was left, in milliseconds; 0 when it starts from the beginning.</summary>
    public float ResumePointMs(string? uniqueID) => Find(uniqueID) is { } record ? record.positionMs : 0;

    /// <summary>The share of the video watched when it was left (0 to 1); null when it has no position or its length is not known.</summary>
    public float? WatchedFraction(string? uniqueID) =>
        Find(uniqueID) is { lengthMs: > 0 } record ? Math.Clamp((float)record.positionMs / record.lengthMs, 0f, 1f) : null;

    /// <summary>
    /// The video with <paramref name="uniqueID"/> was left at <paramref name="positionMs"/> of
    /// <paramref name="lengthMs"/> (0 when not known): that becomes its position, the most recent one, unless
    /// it was left too early to count (<see cref="EarliestKeptMs"/>) or close to its end (<see cref="EndMarginMs"/>),
    /// which forgets the position it had. The oldest records beyond <see cref="MaxEntries"/> go.
    /// </summary>
    public void Record(string? uniqueID, float positionMs, float lengthMs)
    {
        if (string.IsNullOrEmpty(uniqueID) || uniqueID.Length > MaxIdLength || float.IsNaN(positionMs))
        {
            return;
        }

        long length = float.IsFinite(lengthMs) && lengthMs > 0 ? (long)lengthMs : 0;
        if (positionMs < EarliestKeptMs || (length > 0 && positionMs >= length - EndMarginMs) || !float.IsFinite(positionMs))
        {
            Forget(uniqueID);
            return;
        }

        Load();
        long position = (long)positionMs;
        int at = records.FindIndex(r => r.UniqueID == uniqueID);
        if (at == 0 && records[0].positionMs == position && records[0].lengthMs == length)
        {
            return;
        }

        if (at >= 0)
        {
            records.RemoveAt(at);
        }

        var record = new PlaybackPosition { UniqueID = uniqueID, positionMs = position, lengthMs = length };
        records.Insert(0, record);
        byId[uniqueID] = record;
        while (records.Count > MaxEntries)
        {
            byId.Remove(records[^1].UniqueID!);
            records.RemoveAt(records.Count - 1);
        }

        Save();
        Changed?.Invoke(uniqueID);
    }

    /// <summary>The video with <paramref name="uniqueID"/> starts from the beginning again (watched to its end, or started over).</summary>
    public void Forget(string? uniqueID)
    {
        Load();
        if (uniqueID is null || !byId.Remove(uniqueID))
        {
            return;
        }

        records.RemoveAll(r => r.UniqueID == uniqueID);

        Save();
        Changed?.Invoke(uniqueID);
    }

    /// <summary>Forgets every position of a video that <paramref name="catalogue"/> no longer lists (an online catalogue applied).</summary>
    public void KeepOnly(IEnumerable<string?> catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        Load();
        var listed = new HashSet<string>(catalogue.OfType<string>(), StringComparer.Ordinal);
        var gone = records.Where(r => !listed.Contains(r.UniqueID!)).ToList();
        if (gone.Count == 0)
        {
            return;
        }

        records.RemoveAll(gone.Contains);
        foreach (PlaybackPosition record in gone)
        {
            byId.Remove(record.UniqueID!);
        }

        Save();
        foreach (PlaybackPosition record in gone)
        {
            Changed?.Invoke(record.UniqueID!);
        }
    }

    /// <summary>Waits until every write asked for so far is on the disk (or has failed and been logged).</summary>
    public void Flush() => writer.Flush();

    private PlaybackPosition? Find(string? uniqueID)
    {
        if (string.IsNullOrEmpty(uniqueID))
        {
            return null;
        }

        Load();
        return byId.GetValueOrDefault(uniqueID);
    }

    private void Load()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        string path = Path.Join(DataFolder, FileName);
        byte[]? bytes;
        try
        {
            bytes = BoundedRead.ReadFile(path, MaxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: the file stays, and this run starts every video from the beginning.
            logger.LogWarning(ex, "Could not read {File}; videos start from the beginning this time", FileName);
            return;
        }

        try
        {
            PlaybackPosition[] read = JsonHelper.FromJson<PlaybackPosition>(bytes ?? throw new JsonException($"larger than the {MaxBytes} bytes read of this file"));
            foreach (PlaybackPosition record in read)
            {
                if (record.UniqueID is { Length: > 0 and <= MaxIdLength } id && record.positionMs >= 0 && record.lengthMs >= 0 && !byId.ContainsKey(id) && records.Count < MaxEntries)
                {
                    records.Add(record);
                    byId[id] = record;
                }
            }
        }
        catch (JsonException ex)
        {
            records.Clear();
            byId.Clear();
            if (DamagedFile.MoveAside(DataFolder, FileName, time, logger, ex))
            {
                Write(EmptyForm);
            }
        }
    }

    private void Save() => Write(records.Count == 0 ? EmptyForm : Encoding.UTF8.GetBytes(JsonHelper.ToJson([.. records], prettyPrint: true)));

    private void Write(byte[] content)
    {
        Version++;
        writer.Enqueue(content);
    }

    // On the writer thread. A folder gone meanwhile (the app's is made at start and stays) is not made again for this file.
    private void WriteNow(byte[] content)
    {
        if (Directory.Exists(DataFolder))
        {
            AtomicFile.TryReplace(Path.Join(DataFolder, FileName), content, logger);
        }
    }
}
