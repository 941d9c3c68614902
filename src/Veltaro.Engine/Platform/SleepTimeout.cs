namespace Veltaro.Engine.Platform;

/// <summary>When the screen may go dark without input.</summary>
public enum SleepTimeout
{
    /// <summary>As the device's own setting says.</summary>
    SystemSetting,

    /// <summary>Never, while the app is in front.</summary>
    NeverSleep,
}
