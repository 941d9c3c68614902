using Veltaro.Engine.Graphics;
using Veltaro.Engine.Routines;

namespace Veltaro.Desktop.Media;

/// <summary>
/// A photo being read and decoded on a worker thread. A routine yields it and resumes on the main
/// thread once <see cref="Picture"/> is final; the window keeps drawing meanwhile.
/// </summary>
public sealed class PhotoLoad : IWait
{
    internal PhotoLoad(Task<Picture?> task)
    {
        Task = task;
    }

    /// <summary>The work itself, for code that awaits rather than yields.</summary>
    public Task<Picture?> Task { get; }

    public bool KeepWaiting => !Task.IsCompleted;

    public bool IsDone => Task.IsCompleted;

    /// <summary>The decoded photo once done; null while running and when the file was missing, unreadable, or not a PNG or JPEG.</summary>
    public Picture? Picture => Task.IsCompletedSuccessfully ? Task.Result : null;
}
