/*
 * Lists its items by id; its own id names the thumbnail.
 */
namespace Veltaro.DemoServer;

internal sealed record DemoCategory(string Id, string Name, double Hue, IReadOnlyList<string> ItemIds)
{
    public string ThumbnailPath => $"thumbs/{Id}.jpg";
}
