using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// A 200 MB file made once per test class, in "root/big.bin" of its own temporary folder. Every
/// megabyte is different random data, so a byte appended at the wrong place changes the hash.
/// </summary>
public sealed class BigSourceFile : IDisposable
{
    public const string Name = "big.bin";
    public const long Length = 200L * 1024 * 1024;

    public BigSourceFile()
    {
        Directory.CreateDirectory(Root);
        byte[] block = new byte[1024 * 1024];
        using (var file = new FileStream(PathOnDisk, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
        {
            for (int i = 0; i < Length / block.Length; i++)
            {
                new Random(i).NextBytes(block);
                file.Write(block);
            }
        }

        Hash = DownloadHarness.Sha256(PathOnDisk);
    }

    public TempFolder Folder { get; } = new("big");

    public string Root => System.IO.Path.Combine(Folder.Path, "root");

    public string PathOnDisk => System.IO.Path.Combine(Root, Name);

    public string Hash { get; }

    public void Dispose() => Folder.Dispose();
}
