using Microsoft.Extensions.Logging;
using Veltaro.App.Diagnostics;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Menus;

/// <summary>
/// Opens addresses from the catalogue and the settings in the system browser. They come from files
/// downloaded or edited outside the app, so only an absolute http or https address is handed on;
/// anything else is refused with a warning and nothing opens.
/// </summary>
public static class BrowserAddress
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http(s) address; false and a warning otherwise.</summary>
    public static bool TryOpen(World world, string? url, string what)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            new LogHubLogger<World>(world).LogWarning("Not opening the {What}: \"{Address}\" is not an absolute http or https address.", what, Shorten(url));
            return false;
        }

        var app = world.PlatformOrNull?.App;
        if (app is null)
        {
            return false;
        }

        app.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 120 ? s : s[..120] + "…";
}
