using System.Text.Json.Serialization;

namespace Veltaro.App.Catalogue;

/// <summary>
/// The app's only JSON metadata, generated at build time so nothing reflects over types at run time.
/// Fields are the members (the records are plain field bags); keys are matched case-sensitively and
/// unknown keys are ignored. To read or write a new record type, add it here.
/// Write through <see cref="CatalogueJson"/>, which also fixes escaping and indentation.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    Converters = [typeof(TextConverter)])]
[JsonSerializable(typeof(V_VideoLink))]
[JsonSerializable(typeof(V_VideoDataJson))]
[JsonSerializable(typeof(V_VideoDataListJson))]
[JsonSerializable(typeof(V_VersionNumberJSON))]
[JsonSerializable(typeof(V_CacheVideoData))]
[JsonSerializable(typeof(V_CacheVideoDataList))]
[JsonSerializable(typeof(V_DownloadedVideoJson))]
[JsonSerializable(typeof(V_UserPreferences))]
[JsonSerializable(typeof(ItemsWrapper<V_VideoDataJson>))]
[JsonSerializable(typeof(ItemsWrapper<V_DownloadedVideoJson>))]
[JsonSerializable(typeof(ItemsWrapper<V_UserPreferences>))]
[JsonSerializable(typeof(ItemsWrapper<PlaybackPosition>))]
public sealed partial class VeltaroJsonContext : JsonSerializerContext;
