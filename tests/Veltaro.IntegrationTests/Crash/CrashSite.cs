using System.Security.Cryptography;
using System.Text;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Downloads;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// The catalogue the crash tests run on: one category of two videos and a photo, served by nginx on a
/// free loopback port behind a relay that throttles every answer, so that a kill lands inside a transfer. The media are a
/// few megabytes of seeded random bytes (nothing decodes them on the way to the disk); a fourth item, a
/// real clip that is only watched, never downloaded, lets a kill land while the place it was left is kept. Two copies of the
/// catalogue differ in one tag: a run on the copy the data folder did not see last writes the cache.
/// </summary>
public sealed class CrashSite : IAsyncDisposable
{
    public const string CategoryName = "Crash test";

    /// <summary>Bytes a second the relay passes on of an answer (Bravo's transfer takes about 1.7 s).</summary>
    public const int BytesPerSecond = 1_500_000;

    /// <summary>The catalogue the data folder was filled from, and the one with a changed tag.</summary>
    public const string Seen = "v0", Changed = "v1";

    private readonly TempFolder folder;
    private readonly NginxServer server;
    private readonly ThrottlingRelay relay;

    private CrashSite(TempFolder folder, NginxServer server)
    {
        this.folder = folder;
        this.server = server;
        relay = new ThrottlingRelay(server.Port, BytesPerSecond);
    }

    public static Item Alpha { get; } = new("item-a", "Alpha", true, "media/alpha.mp4", Random(3_000_000, 1));

    public static Item Bravo { get; } = new("item-b", "Bravo", true, "media/bravo.mp4", Random(2_500_000, 2));

    public static Item Charlie { get; } = new("item-c", "Charlie", false, "media/charlie.png", Random(2_000_000, 3));

    public static IReadOnlyList<Item> Items { get; } = [Alpha, Bravo, Charlie];

    /// <summary>The clip that is watched (made with ffmpeg when the site starts); its bytes are not checked, so none are given here.</summary>
    public static Item Delta { get; } = new("item-d", "Delta", true, "media/delta.mp4", []);

    /// <summary>Delta's length in seconds: long enough to be left with its place kept.</summary>
    public const int DeltaSeconds = 20;

    /// <summary>Starts the site, or returns null when nginx is not installed.</summary>
    public static async Task<CrashSite?> StartAsync()
    {
        var folder = new TempFolder("crash-site");
        byte[] thumbnail = new Veltaro.Desktop.Platform.StbImageCodec().EncodeJpeg(Picture.Solid(160, 80, new Color(90, 120, 160)), 90);
        string clip = Path.Combine(folder.Path, "delta.mp4");
        await Media.MediaClips.MakeClipAsync(clip, DeltaSeconds, 1024, 512, crf: 40, sound: false);
        foreach (var variant in new[] { Seen, Changed })
        {
            folder.Write($"{variant}/master.json", Master(variant));
            folder.Write($"{variant}/version.json", """{"recommended": "1.0.0", "required": "1.0.0"}""");
            folder.Write($"{variant}/ping", []);
            folder.Write($"{variant}/thumbs/t.jpg", thumbnail);
            foreach (var item in Items)
            {
                folder.Write($"{variant}/{item.MediaPath}", item.Content);
            }

            folder.Write($"{variant}/{Delta.MediaPath}", File.ReadAllBytes(clip));
        }

        var server = await NginxServer.StartAsync(folder.Path);
        if (server is null)
        {
            folder.Dispose();
            return null;
        }

        return new CrashSite(folder, server);
    }

    /// <summary>The --server address of a copy of the catalogue.</summary>
    public string Address(string variant) => $"http://127.0.0.1:{relay.Port}/{variant}";

    public static Item? ById(string? id) => Items.FirstOrDefault(i => i.Id == id);

    public async ValueTask DisposeAsync()
    {
        await relay.DisposeAsync();
        await server.DisposeAsync();
        folder.Dispose();
    }

    private static string Master(string variant)
    {
        var json = new StringBuilder();
        json.Append($$"""{"Categories": [{"UniqueID": "cat-crash", "videoName": "{{CategoryName}}", "shortThumbnailUrl": "thumbs/t.jpg", "ItemIDs": [""");
        json.AppendJoin(", ", Items.Append(Delta).Select(i => $"\"{i.Id}\""));
        json.Append("]}], \"Items\": [");
        json.AppendJoin(", ", Items.Append(Delta).Select(i =>
        {
            string media = i.IsVideo
                ? $"\"mp4Url\": \"{i.MediaPath}\", \"mp4Url2K\": \"{i.MediaPath}\", \"streamUrl\": \"{i.MediaPath}\""
                : $"\"urlfor360Image\": \"{i.MediaPath}\"";
            return $$"""{"UniqueID": "{{i.Id}}", "videoName": "{{i.Name}}", {{media}}, "shortThumbnailUrl": "thumbs/t.jpg", "link": {"url": "", "text": ""}, "videoOrImage": "{{(i.IsVideo ? "video" : "image")}}", "versionNumber": "1.0", "tags": "crash,{{variant}}"}""";
        }));
        json.Append("]}\n");
        return json.ToString();
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>One catalogue entry and the bytes of its media file, both qualities of a video being the same file.</summary>
    public sealed record Item(string Id, string Name, bool IsVideo, string MediaPath, byte[] Content)
    {
        public string Sha256 { get; } = Convert.ToHexString(SHA256.HashData(Content));

        /// <summary>The name the app files the download under.</summary>
        public string StoredName => Id + (IsVideo ? "_video.mp4" : "_360Image.png");
    }
}
