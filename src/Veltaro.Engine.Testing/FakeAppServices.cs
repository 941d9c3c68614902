using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// App services for tests: a fresh, empty data folder of its own under the system's temporary
/// folder (deleted by <see cref="Dispose"/>), and a record of quits and opened addresses.
/// <see cref="OpenUrl"/> records every address as given; the refusal of non-web addresses is the
/// real host's.
/// </summary>
public sealed class FakeAppServices : IAppServices, IDisposable
{
    private readonly List<string> openedUrls = [];

    public FakeAppServices()
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "veltaro-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string Version { get; set; } = "1.0.0";

    public string PersistentDataPath { get; }

    public bool IsDebugBuild { get; set; } = true;

    public string DeviceModel { get; set; } = "Test Device";

    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>How many times <see cref="Quit"/> was called; the fake never ends anything.</summary>
    public int QuitCount { get; private set; }

    public bool QuitRequested => QuitCount > 0;

    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void Quit() => QuitCount++;

    public void OpenUrl(string url) => openedUrls.Add(url);

    /// <summary>
    /// Deletes the data folder. A file the app is still writing in the background (the catalogue cache
    /// goes to disk on its own thread) can appear while the folder is being emptied, so a failed
    /// attempt is tried again a few times; a folder that still cannot go is left in the temp folder.
    /// </summary>
    public void Dispose()
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                Directory.Delete(PersistentDataPath, recursive: true);
                return;
            }
            catch (DirectoryNotFoundException)
            {
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(25);
            }
        }
    }
}
