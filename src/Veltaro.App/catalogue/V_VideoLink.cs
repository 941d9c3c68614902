namespace Veltaro.App.Catalogue;

/// <summary>The web link an entry may show on its detail screen.</summary>
public sealed class V_VideoLink
{
    /// <summary>Address opened in the system browser; null when the key was absent.</summary>
    public string? url;

    /// <summary>Label of the link; null when the key was absent.</summary>
    public string? text;

    /// <summary>
    /// True when either half is missing or empty: a link without an address cannot be opened and one
    /// without a label cannot be shown, so the detail screen hides both cases alike.
    /// </summary>
    public bool isEmpty() => string.IsNullOrEmpty(url) || string.IsNullOrEmpty(text);
}
