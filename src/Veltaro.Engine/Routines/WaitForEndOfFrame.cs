namespace Veltaro.Engine.Routines;

/// <summary>Resumes the routine later in the same frame, after rendering and before destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
