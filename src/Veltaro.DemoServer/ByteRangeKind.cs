namespace Veltaro.DemoServer;

internal enum ByteRangeKind
{
    /// <summary>No usable range: send the whole file with 200.</summary>
    Whole,

    /// <summary>Send the part from Start to End inclusive with 206.</summary>
    Part,

    /// <summary>Answer 416.</summary>
    Unsatisfiable,
}
