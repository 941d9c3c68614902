namespace Veltaro.Desktop.Scripting;

/// <summary>
/// One parsed script line. Which fields count depends on <see cref="Command"/>: <see cref="Text"/> is the
/// text, key name or path; <see cref="X"/>/<see cref="Y"/> a window position in pixels from the top-left
/// corner (click-at, the start of a drag), the yaw and pitch in degrees (look) or the wheel notches in
/// <see cref="Y"/> (scroll); <see cref="X2"/>/<see cref="Y2"/> the end of a drag; <see cref="Seconds"/> the
/// wait, the drag's duration or the expectation's time-out. A fault step's name is in <see cref="Text"/>.
/// </summary>
public sealed record ScriptStep(int Line, ScriptCommand Command)
{
    public string Text { get; init; } = string.Empty;

    public double X { get; init; }

    public double Y { get; init; }

    public double X2 { get; init; }

    public double Y2 { get; init; }

    public double Seconds { get; init; }

    /// <summary>The media path a fault step names, if any.</summary>
    public string? Path { get; init; }
}
