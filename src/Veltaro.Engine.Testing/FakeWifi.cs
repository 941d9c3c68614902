using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>A Wi-Fi switch that records every request with the clock's time (0 without a clock).</summary>
public sealed class FakeWifi(Func<double>? now = null) : IWifi
{
    private readonly List<FakeWifiCall> calls = [];

    /// <summary>Whether requests are accepted; a refused request leaves <see cref="IsEnabled"/> as it is.</summary>
    public bool Accepts { get; set; } = true;

    public bool IsEnabled { get; set; } = true;

    public IReadOnlyList<FakeWifiCall> Calls => calls;

    public bool SetEnabled(bool enabled)
    {
        calls.Add(new FakeWifiCall(enabled, now?.Invoke() ?? 0, Accepts));
        if (Accepts)
        {
            IsEnabled = enabled;
        }

        return Accepts;
    }
}
