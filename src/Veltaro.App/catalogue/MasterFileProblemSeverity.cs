namespace Veltaro.App.Catalogue;

/// <summary>How bad a problem of a master text is.</summary>
public enum MasterFileProblemSeverity
{
    /// <summary>The catalogue is usable but probably not what the operator meant.</summary>
    Warning = 0,

    /// <summary>The text is not a catalogue; the app keeps the one it has.</summary>
    Fatal = 1,
}
