namespace Veltaro.Engine;

/// <summary>
/// Tells tools outside the scene (the desktop's script runner and widget dump) which app state the
/// app is in. The app's controller registers itself with <see cref="World.SetService{T}"/>; without
/// one the state reads as "".
/// </summary>
public interface IAppStateSource
{
    /// <summary>The name of the current app state ("MenuScreen1", "CardBoard", …). Main thread only.</summary>
    string AppState { get; }
}
