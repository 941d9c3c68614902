using Microsoft.Extensions.Logging;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Writes a file on a thread of its own: only the newest content waits when writes are asked for faster
/// than the disk takes them, and writes land in the order they were asked for. The writer is a foreground
/// thread, so the process does not end before the file is in place; <see cref="Flush"/> waits for it.
/// </summary>
/// <typeparam name="T">What a write is made from; read on the writer thread, so it must not change once queued.</typeparam>
internal sealed class NewestWriteQueue<T>
    where T : class
{
    private readonly string threadName;
    private readonly string fileName;
    private readonly Action<T> write;
    private readonly ILogger logger;
    private readonly object gate = new();
    private T? queued;
    private bool running;

    /// <param name="threadName">The writer thread's name.</param>
    /// <param name="fileName">The file written, for the log line of a write that threw.</param>
    /// <param name="write">Writes the file; it turns disk errors into log lines itself.</param>
    /// <param name="logger">Receives an error for a write that threw all the same.</param>
    public NewestWriteQueue(string threadName, string fileName, Action<T> write, ILogger logger)
    {
        this.threadName = threadName;
        this.fileName = fileName;
        this.write = write;
        this.logger = logger;
    }

    /// <summary>Asks for <paramref name="content"/> to be written; one waiting (not yet begun) is replaced by it.</summary>
    public void Enqueue(T content)
    {
        ArgumentNullException.ThrowIfNull(content);
        lock (gate)
        {
            queued = content;
            if (running)
            {
                return;
            }

            running = true;
        }

        new Thread(Run) { Name = threadName, IsBackground = false }.Start();
    }

    /// <summary>Waits until every write asked for so far is on the disk (or has failed and been logged).</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (running)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            T? content;
            lock (gate)
            {
                content = queued;
                queued = null;
                if (content is null)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
            }

            try
            {
                write(content);
            }
            catch (Exception ex)
            {
                // Nothing may escape a thread of its own.
                logger.LogError(ex, "Writing {File} failed", fileName);
            }
        }
    }
}
