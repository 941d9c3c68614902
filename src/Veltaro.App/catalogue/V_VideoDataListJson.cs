using System.Text.Json.Serialization;

namespace Veltaro.App.Catalogue;

/// <summary>Root of the master file. An item's position in <see cref="Items"/> is its database position.</summary>
public sealed class V_VideoDataListJson
{
    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<V_VideoDataJson[]>))]
    public V_VideoDataJson[]? Categories;

    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<V_VideoDataJson[]>))]
    public V_VideoDataJson[]? Items;
}
