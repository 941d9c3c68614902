namespace Veltaro.Engine.Routines;

/// <summary>Suspends a routine until the condition, asked once a frame, is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}
