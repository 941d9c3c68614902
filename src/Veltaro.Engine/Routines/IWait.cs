namespace Veltaro.Engine.Routines;

/// <summary>
/// Anything a routine can yield to pause until some condition holds. The scheduler asks
/// <see cref="KeepWaiting"/> once per frame on the main thread, after the components' Update;
/// an implementation completed by another thread must publish its results before the flag flips.
/// </summary>
public interface IWait
{
    /// <summary>True while the routine that yielded this must stay suspended.</summary>
    bool KeepWaiting { get; }
}
