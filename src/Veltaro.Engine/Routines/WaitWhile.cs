namespace Veltaro.Engine.Routines;

/// <summary>Suspends a routine while the condition, asked once a frame, is true.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}
