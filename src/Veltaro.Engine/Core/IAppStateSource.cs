namespace Veltaro.Engine.Core;

/// <summary>The screen the app shows now, by name, for scripts and diagnostics.</summary>
public interface IAppStateSource
{
    string AppState { get; }
}
