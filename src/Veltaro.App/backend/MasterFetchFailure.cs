namespace Veltaro.App.Backend;

/// <summary>Why the latest fetch of the master file gave no catalogue, so that a message can name the real cause.</summary>
public enum MasterFetchFailure
{
    /// <summary>The latest fetch gave a catalogue (or none was made yet).</summary>
    None = 0,

    /// <summary>No answer: no connection, refused, or the server kept silent until the time-out.</summary>
    NoAnswer = 1,

    /// <summary>The server answered with an error status (or a redirect that leads nowhere).</summary>
    ServerError = 2,

    /// <summary>The server answered with a text that is not a catalogue.</summary>
    NotACatalogue = 3,
}
