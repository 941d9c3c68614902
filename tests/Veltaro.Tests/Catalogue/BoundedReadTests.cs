/*
 * Checks that reading a file or stream stops at a byte limit, even when the source has no end or
 * its size is unknown or misstated. The reader is first tested directly on a stream that gives a
 * few bytes at a time, then through the two callers that depend on it: the master file validation,
 * which reports an error, and the local store, which moves the file aside and starts a new one.
 * The endless files are /dev/zero, so these tests need a system that has that device.
 */
using Veltaro.App.Catalogue;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

public sealed class BoundedReadTests : IDisposable
{
    /// <summary>
    /// The store's clock stands still at this time, which is what makes the
    /// ".damaged-20250304T050607Z" names below predictable.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 4, 5, 6, 7, TimeSpan.Zero);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The hint is the expected length, with -1 for unknown. It may only help to size the buffer: a
    /// hint of 1000 for 3,000,000 bytes must not cut the result. A length equal to the limit is
    /// still accepted.
    /// </summary>
    [Theory]
    [InlineData(0, -1)] // empty, no length known
    [InlineData(1000, -1)] // within the first buffer
    [InlineData(80 * 1024, -1)] // exactly the first buffer
    [InlineData(3_000_000, -1)] // several growing buffers
    [InlineData(3_000_000, 3_000_000)] // the length known: one buffer
    [InlineData(3_000_000, 1000)] // a hint that was wrong
    [InlineData(4_000_000, -1)] // exactly the limit
    public void ReadAll_WithinTheLimit_GivesEveryByteInOrder(int length, long hint)
    {
        // The values run through a pattern that repeats only every 256 bytes (index 37 gives 259,
        // stored as 3), so lost, doubled or swapped blocks show up in the comparison.
        byte[] content = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        using var stream = new TrickleStream(content, endless: false);

        Assert.Equal(content, BoundedRead.ReadAll(stream, 4_000_000, hint));
    }

    /// <summary>
    /// One byte past the limit has to be read, since only that byte tells a source of exactly the
    /// limit from a longer one. Reading any further would be wasted, so the delivered count must be
    /// 10,000,001.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(100)]
    public void ReadAll_EndlessStream_StopsOneBytePastTheLimit(long hint)
    {
        using var stream = new TrickleStream([1, 2, 3], endless: true);

        Assert.Null(BoundedRead.ReadAll(stream, 10_000_000, hint));
        Assert.Equal(10_000_001, stream.Delivered);
    }

    [Fact]
    public void ReadFile_DeviceWithoutEnd_IsRefusedAtTheLimit()
    {
        Assert.Null(BoundedRead.ReadFile("/dev/zero", 5_000_000));
    }

    [Fact]
    public void Validate_DeviceWithoutEnd_SaysTooLargeAndUnreadable()
    {
        var output = new StringWriter();

        int code = MasterFileValidation.Run("/dev/zero", output);

        Assert.Equal(MasterFileValidation.Unreadable, code);
        // The message gives only the limit, because an endless device has no size to report. A
        // regular file, as in the next test, is reported with its own size.
        Assert.Contains($"error: too large: more than the {MasterFileReader.MaxBytes} bytes a master file may have", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_FileAboveTheLimit_SaysTooLargeWithItsSize()
    {
        string path = folder.File("master.json");
        // SetLength gives the file its size without writing the content, and the block closes it
        // before the validation opens it.
        using (var file = File.Create(path))
        {
            file.SetLength(MasterFileReader.MaxBytes + 1L);
        }

        var output = new StringWriter();

        Assert.Equal(MasterFileValidation.Unreadable, MasterFileValidation.Run(path, output));
        Assert.Contains($"error: too large: {MasterFileReader.MaxBytes + 1L} bytes", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both state files are beyond reading, one without end and one too long. Each must be renamed,
    /// not deleted, and replaced by a new file that works.
    /// </summary>
    [Fact]
    public void LocalStore_StateFilesWithoutEndOrTooLarge_AreSetAsideAndStartedAfresh()
    {
        var logger = new ListLogger<LocalStore>();
        var store = new LocalStore(folder.Path, logger, new FixedTimeProvider(Now));
        File.CreateSymbolicLink(folder.File(LocalStore.DownloadedFileName), "/dev/zero");
        // The spaces alone fill the limit and the JSON after them is valid, so the file can be
        // refused only for its size.
        File.WriteAllText(folder.File(LocalStore.PreferencesFileName), new string(' ', LocalStore.MostBytes(LocalStore.PreferencesFileName)) + "{\"Items\": []}");

        // False means the file was not read, yet the out values can still be used: an empty list
        // of downloads, and one set of preferences with its defaults.
        Assert.False(store.TryReadDownloadedFile(out V_DownloadedVideoJson[] downloaded));
        Assert.False(store.TryReadPreferencesFile(out V_UserPreferences[] preferences));

        Assert.Empty(downloaded);
        Assert.Equal("High", Assert.Single(preferences).mediaQualitySetting);
        // The new file must stand in the place of the link. Writing through the link would have
        // sent the text to the device and left nothing to read back.
        Assert.Equal("{\"Items\": []}", File.ReadAllText(folder.File(LocalStore.DownloadedFileName)));
        Assert.Equal(
            [LocalStore.DownloadedFileName, LocalStore.DownloadedFileName + ".damaged-20250304T050607Z", LocalStore.PreferencesFileName, LocalStore.PreferencesFileName + ".damaged-20250304T050607Z"],
            folder.Names());
        Assert.Equal(2, logger.Warnings.Count());
    }

    /// <summary>Gives its content a few kilobytes per read, then ends, or repeats it without end.</summary>
    private sealed class TrickleStream(byte[] content, bool endless) : Stream
    {
        /// <summary>
        /// Counts every byte handed out. In endless mode it runs on past the length of the content,
        /// and the remainder picks the byte to repeat.
        /// </summary>
        private long position;

        public long Delivered => position;

        public override bool CanRead => true;

        /// <summary>
        /// With no seeking and a Length that throws, the reader cannot ask for the size and has to
        /// rely on the hint and on what it reads.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// Gives at most 7000 bytes however large the buffer is, so a reader that takes one short
        /// read for the end would lose data.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            int n = 0;
            // The endless case asks for content first, because an empty array would make the
            // remainder below divide by zero. Otherwise the loop stops at the last byte, and the
            // next read returns 0, which is how a stream signals its end.
            while (n < Math.Min(buffer.Length, 7000) && (endless ? content.Length > 0 : position < content.Length))
            {
                buffer[n++] = content[(int)(position % content.Length)];
                position++;
            }

            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
