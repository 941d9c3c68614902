namespace Veltaro.App.Catalogue;

/// <summary>The user's stored choices. Only the first record of the preferences file counts.</summary>
public sealed class V_UserPreferences
{
    /// <summary>Stored text of the 4K quality.</summary>
    public const string HighQuality = "High";

    /// <summary>Stored text of the 2K quality.</summary>
    public const string MediumQuality = "Medium";

    /// <summary><see cref="HighQuality"/> or <see cref="MediumQuality"/>; any other text leaves the quality as it is.</summary>
    public string? mediaQualitySetting;

    /// <summary>The one-time move of downloads stored under their display names has run.</summary>
    public bool downloadMigrationCompleted;

    /// <summary>The record written at the first start: 4K, migration not yet run.</summary>
    public static V_UserPreferences CreateDefault() => new() { mediaQualitySetting = HighQuality, downloadMigrationCompleted = false };
}
