namespace Veltaro.Engine.Testing;

/// <summary>One call of <see cref="FakeWifi.SetEnabled"/>: what was asked, when, and whether it was accepted.</summary>
public readonly record struct FakeWifiCall(bool Enabled, double Time, bool Accepted);
