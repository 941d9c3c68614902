namespace Veltaro.App.Catalogue;

/// <summary>
/// Reads a stream to its end while it stays within a limit, and stops as soon as it passes it. Input
/// from outside (a server's answer, a file that may be a device, a pipe or still growing) is refused
/// after at most the limit plus one byte has arrived, never after it has been read whole. A length
/// known in advance (a file's size, a Content-Length) is only a hint for the first buffer: what counts
/// is what the stream delivers.
/// </summary>
public static class BoundedRead
{
    // The first buffer when no length is known, and the largest step of growth: a stream of unknown
    // length never holds much more than twice its size while it is read, and an endless one no more
    // than the limit.
    private const int FirstChunk = 80 * 1024;
    private const int LargestChunk = 16 * 1024 * 1024;

    /// <summary>
    /// The whole content of <paramref name="stream"/>, or null when it holds more than
    /// <paramref name="limit"/> bytes (the stream is then left part-read).
    /// </summary>
    /// <param name="lengthHint">The expected length in bytes, or a negative value when unknown.</param>
    public static byte[]? ReadAll(Stream stream, int limit, long lengthHint = -1)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var chunks = new Chunks(limit, lengthHint);
        while (chunks.Next() is { } room)
        {
            int read = stream.Read(room.Span);
            if (read == 0)
            {
                return chunks.Result();
            }

            chunks.Advance(read);
        }

        return null;
    }

    /// <inheritdoc cref="ReadAll"/>
    public static async Task<byte[]?> ReadAllAsync(Stream stream, int limit, long lengthHint, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var chunks = new Chunks(limit, lengthHint);
        while (chunks.Next() is { } room)
        {
            int read = await stream.ReadAsync(room, cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                return chunks.Result();
            }

            chunks.Advance(read);
        }

        return null;
    }

    /// <summary>
    /// The whole file at <paramref name="path"/>, or null when it holds more than <paramref name="limit"/>
    /// bytes. A device such as /dev/zero or a named pipe is read like any file and stopped at the limit.
    /// Throws what opening and reading the file throw.
    /// </summary>
    public static byte[]? ReadFile(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long length = stream.CanSeek ? stream.Length : -1;
        return length > limit ? null : ReadAll(stream, limit, length);
    }

    /// <summary>The buffers filled so far; never more than the limit plus one byte in all.</summary>
    private sealed class Chunks
    {
        private readonly List<byte[]> full = [];
        private readonly int limit;
        private byte[] current;
        private int used;
        private long total;

        public Chunks(int limit, long lengthHint)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(limit);
            this.limit = limit;

            // A known length that fits gets its buffer at once, so a file read whole is held once.
            current = new byte[lengthHint > 0 && lengthHint <= limit ? (int)lengthHint : Math.Min(FirstChunk, limit + 1)];
        }

        /// <summary>Where the next bytes go, or null once more than the limit has arrived.</summary>
        public Memory<byte>? Next()
        {
            if (total > limit)
            {
                return null;
            }

            if (used == current.Length)
            {
                full.Add(current);
                long room = (long)limit + 1 - total;
                current = new byte[(int)Math.Max(1, Math.Min(room, Math.Clamp(total, FirstChunk, LargestChunk)))];
                used = 0;
            }

            return current.AsMemory(used);
        }

        public void Advance(int read)
        {
            used += read;
            total += read;
        }

        public byte[] Result()
        {
            if (full.Count == 0 && used == current.Length)
            {
                return current;
            }

            if (full.Count == 1 && used == 0)
            {
                // The known length was right: the probe for more found the end.
                return full[0];
            }

            var bytes = new byte[total];
            int at = 0;
            foreach (byte[] chunk in full)
            {
                chunk.CopyTo(bytes, at);
                at += chunk.Length;
            }

            current.AsSpan(0, used).CopyTo(bytes.AsSpan(at));
            return bytes;
        }
    }
}
