using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.App;

/// <summary>Keeps the screen awake while enabled (the magic window is watched without touching); hands sleep back to the system setting when disabled.</summary>
public sealed class V_SleedModeDuringMW : Component
{
    protected override void OnEnable() => world.Platform.App.SleepTimeout = SleepTimeout.NeverSleep;

    protected override void OnDisable() => world.Platform.App.SleepTimeout = SleepTimeout.SystemSetting;
}
