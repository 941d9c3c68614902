namespace Veltaro.Engine.Platform;

/// <summary>
/// The device's Wi-Fi switch, used to reset a connection that stays lost. Main thread only.
/// A platform that cannot switch Wi-Fi (a desktop, or a phone that no longer allows apps to)
/// refuses every request and leaves the connection as it is.
/// </summary>
public interface IWifi
{
    /// <summary>Asks to switch Wi-Fi on or off; returns whether the platform accepted. The switch itself may take a while.</summary>
    bool SetEnabled(bool enabled);

    /// <summary>The switch's current position as the platform reports it.</summary>
    bool IsEnabled { get; }
}
