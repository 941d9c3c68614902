using Microsoft.Win32.SafeHandles;

namespace Veltaro.Desktop.Downloads;

/// <summary>
/// Appends to a working file and gets it onto the disk as it grows. The finished file must be on the
/// disk before it is renamed to its stored name (else a power cut can leave that name over a hollow
/// file); flushing everything at the end would stall for about a second per gigabyte, so every
/// <see cref="FlushEvery"/> bytes a flush is started beside the writing, and the final one has little left.
/// </summary>
/// <remarks>Used by one transfer at a time, from its own flow; IO errors surface as <see cref="IOException"/>.</remarks>
internal sealed class WorkingFileWriter : IDisposable
{
    public const long FlushEvery = 32L * 1024 * 1024;

    private readonly SafeFileHandle handle;
    private long position;
    private long flushedUpTo;
    private Task flushing = Task.CompletedTask;

    private WorkingFileWriter(SafeFileHandle handle, long position)
    {
        this.handle = handle;
        this.position = position;
        flushedUpTo = position;
    }

    /// <summary>Opens <paramref name="path"/> to write from <paramref name="offset"/> on; 0 empties the file (creating it).</summary>
    public static WorkingFileWriter Open(string path, long offset)
    {
        SafeFileHandle handle = File.OpenHandle(path, offset == 0 ? FileMode.Create : FileMode.Open, FileAccess.Write, FileShare.Read);
        try
        {
            // Continuing at the file's end: anything past it (there should be nothing) is not part of the answer.
            if (offset > 0 && RandomAccess.GetLength(handle) != offset)
            {
                RandomAccess.SetLength(handle, offset);
            }

            return new WorkingFileWriter(handle, offset);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        RandomAccess.Write(handle, data, position);
        position += data.Length;
        if (position - flushedUpTo >= FlushEvery && flushing.IsCompleted)
        {
            // A failed earlier flush is reported here rather than lost.
            flushing.GetAwaiter().GetResult();
            flushedUpTo = position;
            flushing = Task.Run(() => RandomAccess.FlushToDisk(handle));
        }
    }

    /// <summary>Waits for the flush under way, then puts the rest on the disk.</summary>
    public async Task FlushAsync()
    {
        await flushing.ConfigureAwait(false);
        RandomAccess.FlushToDisk(handle);
        flushedUpTo = position;
    }

    public void Dispose()
    {
        // The handle must outlive a flush that is still running.
        try
        {
            flushing.GetAwaiter().GetResult();
        }
        catch (IOException)
        {
            // Reported by FlushAsync when the file was finished; a file given up on keeps what reached it.
        }

        handle.Dispose();
    }
}
