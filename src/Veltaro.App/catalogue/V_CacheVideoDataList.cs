using System.Text.Json.Serialization;

namespace Veltaro.App.Catalogue;

/// <summary>Root of the cache file, both arrays in master-file order.</summary>
public sealed class V_CacheVideoDataList
{
    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<V_CacheVideoData[]>))]
    public V_CacheVideoData[]? Categories;

    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<V_CacheVideoData[]>))]
    public V_CacheVideoData[]? Items;
}
