namespace Veltaro.DemoServer;

/// <summary>The fault switches that one request is answered with, read once when it arrives.</summary>
internal readonly record struct FaultPlan(
    int? StatusCode,
    TimeSpan? Delay,
    long? CutAfterBytes,
    bool IgnoreRange,
    bool NeverAnswer,
    bool Refuse,
    int ETagGeneration);
