namespace Veltaro.Engine.Routines;

/// <summary>A started routine. Yield it from another routine to wait until it ends.</summary>
public sealed class RoutineHandle : IWait
{
    internal RoutineHandle(Component owner, System.Collections.IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool KeepWaiting => !IsDone;

    internal System.Collections.IEnumerator Body { get; }

    /// <summary>Nested routines yielded as IEnumerator, innermost last.</summary>
    internal Stack<System.Collections.IEnumerator> Nested { get; } = new();

    internal object? CurrentWait { get; set; }

    internal double ResumeAt { get; set; }

    internal int NotBeforeFrame { get; set; }

    internal System.Collections.IEnumerator Top => Nested.Count > 0 ? Nested.Peek() : Body;
}
