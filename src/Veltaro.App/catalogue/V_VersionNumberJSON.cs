namespace Veltaro.App.Catalogue;

/// <summary>The server's version file: which app versions it recommends and still supports.</summary>
public sealed class V_VersionNumberJSON
{
    /// <summary>Version the server recommends; when absent, <see cref="required"/> stands in for it.</summary>
    public string? recommended;

    /// <summary>Lowest app version the server still supports.</summary>
    public string? required;
}
