namespace Veltaro.Desktop.Downloads;

/// <summary>
/// How patient <see cref="HttpBackgroundDownloads"/> is with a bad connection. The defaults suit a
/// real network; tests shorten them.
/// </summary>
public sealed record DownloadServiceSettings
{
    /// <summary>
    /// Pauses before the first, second, … retry of a cut or stalled transfer; the last one repeats.
    /// A transfer that takes the working file further than it ever was starts the schedule over.
    /// </summary>
    public IReadOnlyList<TimeSpan> RetryDelays { get; init; } =
        [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(15)];

    /// <summary>
    /// How long failures may follow each other without the working file growing past its longest before
    /// the download is reported as failed (zero: the first failure is final). About two minutes, so a connection the app waits for still has an operation to continue.
    /// </summary>
    public TimeSpan RetryFor { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>No answer or no body bytes for this long counts as a broken connection (and is retried).</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Bytes read from the network and written to the file at a time; the only memory a transfer holds.</summary>
    public int BufferSize { get; init; } = 128 * 1024;

    internal void Validate()
    {
        if (RetryDelays is null || RetryDelays.Count == 0 || RetryDelays.Any(d => d < TimeSpan.Zero))
        {
            throw new ArgumentException("At least one retry delay is needed, none negative.", nameof(RetryDelays));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(RetryFor, TimeSpan.Zero, nameof(RetryFor));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(StallTimeout, TimeSpan.Zero, nameof(StallTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThan(BufferSize, 4096, nameof(BufferSize));
    }
}
