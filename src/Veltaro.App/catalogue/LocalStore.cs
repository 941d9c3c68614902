using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Catalogue;

/// <summary>
/// The three state files of the data folder: the catalogue cache, the downloaded-media list and the
/// preferences. A missing file is created in its empty form. A file that does not read as its record
/// (cut short by a crash, edited by hand) is moved aside as <c>NAME.damaged-yyyyMMddTHHmmssZ</c>, never
/// deleted, and the empty form takes its place. Every write replaces the file atomically, so a crash
/// leaves either the old or the new content. Main thread only, except that the catalogue cache can be
/// written by a worker thread (<see cref="WriteCacheFileInBackground"/>); failures are logged, not thrown.
/// </summary>
public sealed class LocalStore
{
    public const string CacheFileName = "CacheDataList.txt";
    public const string DownloadedFileName = "DownloadedVideosData.txt";
    public const string PreferencesFileName = "UserPreferences.txt";

    private static readonly byte[] EmptyArrayForm = Encoding.UTF8.GetBytes(JsonHelper.EmptyForm);

    private readonly ILogger logger;
    private readonly TimeProvider time;

    private readonly NewestWriteQueue<V_CacheVideoDataList> cacheWriter;

    /// <param name="dataFolder">The app's persistent data folder; created on the first write if missing.</param>
    /// <param name="logger">Receives a warning for every damaged file, refused name and failed write.</param>
    /// <param name="time">Only read to name a damaged file.</param>
    public LocalStore(string dataFolder, ILogger<LocalStore> logger, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(time);
        DataFolder = dataFolder;
        this.logger = logger;
        this.time = time;
        cacheWriter = new("Catalogue cache writer", CacheFileName, cache => Write(CacheFileName, CatalogueJson.WriteUtf8(cache, indented: true)), logger);
    }

    public string DataFolder { get; }

    /// <summary>
    /// Reads the catalogue cache. False when the file was missing or damaged; it then holds
    /// <c>{"Items": []}</c> and <paramref name="cache"/> is what that reads as (no categories, no items).
    /// </summary>
    public bool TryReadCacheFile(out V_CacheVideoDataList cache)
    {
        FlushCacheWrites();
        return TryRead(CacheFileName, EmptyArrayForm, ReadCache, out cache);
    }

    /// <summary>Replaces the catalogue cache, pretty-printed.</summary>
    public bool WriteCacheFile(V_CacheVideoDataList cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        FlushCacheWrites();
        return Write(CacheFileName, CatalogueJson.WriteUtf8(cache, indented: true));
    }

    /// <summary>
    /// Replaces the catalogue cache like <see cref="WriteCacheFile"/>, on a writer thread: the text, the
    /// flushed write and the rename (together tens of milliseconds for a large catalogue on a slow disk)
    /// stay out of the frame that rebuilds the catalogue. <paramref name="cache"/> and its records are read
    /// there, so they must not change afterwards (the catalogue's cache records never do once built).
    /// Writes land in the order they were asked for; one asked for while another waits replaces it. The
    /// writer is a foreground thread, so the process does not end before the file is in place;
    /// <see cref="FlushCacheWrites"/> waits for it.
    /// </summary>
    public void WriteCacheFileInBackground(V_CacheVideoDataList cache) => cacheWriter.Enqueue(cache);

    /// <summary>Waits until every cache write asked for so far is on the disk (or has failed and been logged).</summary>
    public void FlushCacheWrites() => cacheWriter.Flush();

    /// <summary>
    /// Reads the downloaded-media list, newest first. False when the file was missing or damaged; it
    /// then holds <c>{"Items": []}</c> and <paramref name="records"/> is empty. Resolve the path fields
    /// with <see cref="TryResolve"/> before using them.
    /// </summary>
    /// <remarks>
    /// A damaged list is not simply started afresh: the records that lie whole before the damage (a file
    /// cut short by a crash or a full disk keeps all but its last few) are salvaged, the file is set aside
    /// as for the other files, and the salvaged records take its place. True when any record was read.
    /// </remarks>
    public bool TryReadDownloadedFile(out V_DownloadedVideoJson[] records) =>
        TryRead(DownloadedFileName, EmptyArrayForm, bytes => JsonHelper.FromJson<V_DownloadedVideoJson>(bytes), out records, SalvageDownloaded);

    /// <summary>Replaces the downloaded-media list, pretty-printed; an empty list is written in the empty form <c>{"Items": []}</c>.</summary>
    public bool WriteDownloadedFile(IEnumerable<V_DownloadedVideoJson> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        V_DownloadedVideoJson[] array = records.ToArray();
        return Write(DownloadedFileName, array.Length == 0 ? EmptyArrayForm : Encoding.UTF8.GetBytes(JsonHelper.ToJson(array, prettyPrint: true)));
    }

    /// <summary>
    /// Reads the preferences records (only the first counts; the file may hold none). False when the
    /// file was missing or damaged; it then holds the one default record and so does <paramref name="records"/>.
    /// </summary>
    public bool TryReadPreferencesFile(out V_UserPreferences[] records) =>
        TryRead(PreferencesFileName, DefaultPreferencesForm(), bytes => JsonHelper.FromJson<V_UserPreferences>(bytes), out records);

    /// <summary>Replaces the preferences file, pretty-printed.</summary>
    public bool WritePreferencesFile(IEnumerable<V_UserPreferences> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        return Write(PreferencesFileName, Encoding.UTF8.GetBytes(JsonHelper.ToJson(records.ToArray(), prettyPrint: true)));
    }

    /// <summary>The path of a stored file name inside the data folder; false, with a warning logged, when the name could point elsewhere.</summary>
    public bool TryResolve(string? name, out string fullPath) => SafeDataPath.TryResolve(DataFolder, name, logger, out fullPath);

    private static V_CacheVideoDataList ReadCache(ReadOnlySpan<byte> utf8)
    {
        V_CacheVideoDataList cache = CatalogueJson.Read<V_CacheVideoDataList>(utf8) ?? new V_CacheVideoDataList();

        // A null in an array is no record; dropping it here spares every reader a check.
        cache.Categories = cache.Categories?.Where(record => record is not null).ToArray();
        cache.Items = cache.Items?.Where(record => record is not null).ToArray();
        return cache;
    }

    private static byte[] DefaultPreferencesForm() =>
        Encoding.UTF8.GetBytes(JsonHelper.ToJson([V_UserPreferences.CreateDefault()], prettyPrint: true));

    /// <summary>
    /// The whole records of a downloaded list that does not read as a whole: those in its "Items" array
    /// up to the first damage, each one that reads as a record. Empty when the text has no such array.
    /// </summary>
    internal static V_DownloadedVideoJson[] SalvageDownloaded(byte[] utf8)
    {
        var salvaged = new List<V_DownloadedVideoJson>();
        ReadOnlySpan<byte> bytes = utf8;
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        // Not the final block: a text that ends inside a record stops the reading instead of failing it.
        var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return [];
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool items = reader.ValueTextEquals("Items"u8);
                if (!reader.Read())
                {
                    break;
                }

                if (!items || reader.TokenType != JsonTokenType.StartArray)
                {
                    if (!reader.TrySkip())
                    {
                        break;
                    }

                    continue;
                }

                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    long start = reader.TokenStartIndex;
                    if (!reader.TrySkip())
                    {
                        // The text ends inside this record.
                        return [.. salvaged];
                    }

                    if (TryReadOneRecord(bytes[(int)start..(int)reader.BytesConsumed]) is { } record)
                    {
                        salvaged.Add(record);
                    }
                }

                break;
            }
        }
        catch (JsonException)
        {
            // The damage itself: what came before it is kept.
        }

        return [.. salvaged];
    }

    private static V_DownloadedVideoJson? TryReadOneRecord(ReadOnlySpan<byte> element)
    {
        byte[] wrapped = [.. "{\"Items\": ["u8, .. element, .. "]}"u8];
        try
        {
            return JsonHelper.FromJson<V_DownloadedVideoJson>(wrapped) is [var record] ? record : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private delegate T Parse<T>(ReadOnlySpan<byte> utf8);

    /// <summary>
    /// The most bytes read of a state file: the cache of a master file of the largest size, pretty-printed,
    /// stays well below it, and the other two are far smaller still. A larger file is taken for damaged.
    /// </summary>
    public static int MostBytes(string fileName) => fileName switch
    {
        CacheFileName => 2 * MasterFileReader.MaxBytes,
        PreferencesFileName => 1024 * 1024,
        _ => MasterFileReader.MaxBytes,
    };

    private bool TryRead<T>(string fileName, byte[] emptyForm, Parse<T> parse, out T value, Func<byte[], V_DownloadedVideoJson[]>? salvage = null)
    {
        string path = Path.Join(DataFolder, fileName);
        byte[]? bytes;
        try
        {
            // Read with the limit as the bytes arrive, so a file grown huge costs no more memory than that.
            bytes = BoundedRead.ReadFile(path, MostBytes(fileName));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            Write(fileName, emptyForm);
            value = parse(emptyForm);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave the file alone and run on the empty form this time.
            logger.LogWarning(ex, "Could not read {File}; using its empty form", fileName);
            value = parse(emptyForm);
            return false;
        }

        try
        {
            value = parse(bytes ?? throw new JsonException($"larger than the {MostBytes(fileName)} bytes read of this file"));
            return true;
        }
        catch (JsonException ex)
        {
            value = parse(emptyForm);
            V_DownloadedVideoJson[] salvaged = bytes is null ? [] : salvage?.Invoke(bytes) ?? [];
            byte[] replacement = salvaged.Length == 0 ? emptyForm : Encoding.UTF8.GetBytes(JsonHelper.ToJson(salvaged, prettyPrint: true));
            if (MoveAside(fileName, ex))
            {
                // The damaged file is kept aside before its salvaged records replace it.
                Write(fileName, replacement);
            }

            if (salvaged.Length == 0)
            {
                return false;
            }

            logger.LogWarning("Salvaged {Count} whole record(s) of the damaged {File}", salvaged.Length, fileName);
            value = parse(replacement);
            return true;
        }
    }

    private static bool HoldsAlready(string path, byte[] content)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool MoveAside(string fileName, JsonException reason) =>
        DamagedFile.MoveAside(DataFolder, fileName, time, logger, reason);

    /// <summary>
    /// Replaces the file atomically (<see cref="AtomicFile.TryReplace"/>). A file that already holds exactly
    /// these bytes is left as it is: every build of the main list rewrites the downloaded list and the
    /// preferences, mostly unchanged, and each replace waits for the disk on the main thread. A stop at any
    /// instant leaves the old or the new file, and perhaps the temporary one, which the next start deletes
    /// (<see cref="Downloads.StoredFilesRecovery"/>).
    /// </summary>
    private bool Write(string fileName, byte[] content)
    {
        string target = Path.Join(DataFolder, fileName);
        return HoldsAlready(target, content) || AtomicFile.TryReplace(target, content, logger);
    }
}
