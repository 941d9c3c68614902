namespace Veltaro.Engine.Routines;

/// <summary>Suspends a routine for a span of world time in seconds (not real time).</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
