using System.Runtime.CompilerServices;

namespace Veltaro.Engine.Platform;

/// <summary>
/// Named instants in the code that keeps stored data (between a temporary file's flush and its rename,
/// after a download's rename, after a stored file is taken away…), where a crash test can end the
/// process on the spot. The host installs a handler only when a test asks for it; unset, a point costs
/// one read of a static field. The handler runs on the thread that reaches the point (the main thread,
/// the cache writer, a download's thread) and may never return.
/// </summary>
public static class CrashPoints
{
    /// <summary>A temporary file holds the new content, flushed to the disk, and is not yet renamed over its target.</summary>
    public const string TemporaryWritten = "write.temp-written";

    /// <summary>A temporary file has just been renamed over its target.</summary>
    public const string Renamed = "write.renamed";

    /// <summary>A download wrote one more piece of the answer into its working file.</summary>
    public const string TransferPiece = "transfer.piece";

    /// <summary>A download's working file is complete and on the disk, not yet renamed to its destination.</summary>
    public const string TransferComplete = "transfer.complete";

    /// <summary>A download's working file has just been renamed to its destination; its sidecar is still there.</summary>
    public const string TransferRenamed = "transfer.renamed";

    /// <summary>A finished download has just been moved to its stored name; its record is not yet written.</summary>
    public const string FilingMoved = "filing.moved";

    /// <summary>A stored file has just been renamed out of the way to be deleted; its record is not yet written.</summary>
    public const string RemovalRenamed = "removal.renamed";

    private static Action<string, string?>? handler;

    /// <summary>
    /// Sets what happens at every point from now on (null: nothing). <c>point</c> is one of the names
    /// above; <c>subject</c> the file the point is about, as a name or a path, or null.
    /// </summary>
    public static void Install(Action<string, string?>? onPoint) => Volatile.Write(ref handler, onPoint);

    /// <summary>Marks that <paramref name="point"/> is reached, about <paramref name="subject"/> (a file name or path) when given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Reach(string point, string? subject = null)
    {
        if (handler is { } onPoint)
        {
            onPoint(point, subject);
        }
    }
}
