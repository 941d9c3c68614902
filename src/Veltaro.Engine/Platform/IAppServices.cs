namespace Veltaro.Engine.Platform;

/// <summary>Facts about the app and the device, and the few things the app asks of the system. Main thread only.</summary>
public interface IAppServices
{
    /// <summary>The app's own version text, as built ("1.4.2").</summary>
    string Version { get; }

    /// <summary>
    /// The folder that keeps the app's files between runs, without a trailing separator. It exists
    /// when the app starts.
    /// </summary>
    string PersistentDataPath { get; }

    /// <summary>A development build: progress lines are logged and stack traces kept.</summary>
    bool IsDebugBuild { get; }

    /// <summary>The device's model name for diagnostics; never empty.</summary>
    string DeviceModel { get; }

    /// <summary>When the screen may go dark. Set by the app; applies at once.</summary>
    SleepTimeout SleepTimeout { get; set; }

    /// <summary>Ends the app after the current frame. Later calls do nothing more.</summary>
    void Quit();

    /// <summary>
    /// Opens an http or https address in the system browser and returns at once. Any other address
    /// (file, custom schemes, a bare word) is refused and logged, since these come from downloaded
    /// files and must not start other programs.
    /// </summary>
    void OpenUrl(string url);
}
