using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>A desktop cannot switch the machine's Wi-Fi: every request is logged and refused, and the switch always reads on.</summary>
public sealed class DesktopWifi(ILogHub log) : IWifi
{
    public bool IsEnabled => true;

    public bool SetEnabled(bool enabled)
    {
        log.Log(LogKind.Log, $"Wi-Fi switch {(enabled ? "on" : "off")} asked for; a desktop leaves the network as it is.", "");
        return false;
    }
}
