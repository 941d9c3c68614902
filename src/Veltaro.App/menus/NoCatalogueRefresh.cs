using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>
/// Sits on the main list's "no catalogue yet" hint and keeps its promise that the catalogue shows as soon
/// as the server sends it: while the hint shows, the master file is fetched again when the connection
/// comes back, and every <see cref="retrySeconds"/> while it is there (a server that answered without a
/// catalogue may be mended meanwhile). These fetches are quiet: one that fails again leaves the hint as it is.
/// </summary>
public class NoCatalogueRefresh : Component
{
    /// <summary>Seconds between two fetches while the connection is there; each request ends within 15 s.</summary>
    public double retrySeconds = 30;

    private double lastTry;
    private bool wasOnline;

    protected override void OnEnable()
    {
        lastTry = world.Time;
        wasOnline = world.GetSingleton<V_ReadMasterFile>()?.InternetStatusLastCheck ?? false;
    }

    protected override void LateUpdate()
    {
        if (world.GetSingleton<V_ReadMasterFile>() is not { } backend || world.GetSingleton<V_GameManager>() is not { } game)
        {
            return;
        }

        bool online = backend.InternetStatusLastCheck;
        if (online && (!wasOnline || world.Time - lastTry >= retrySeconds))
        {
            lastTry = world.Time;
            game.ConnectToBackEndAndGetMetaData();
        }

        wasOnline = online;
    }
}
