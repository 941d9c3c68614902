namespace Veltaro.App.Catalogue;

/// <summary>
/// The object around an array file, <c>{"Items": [ ... ]}</c>. Go through <see cref="JsonHelper"/>;
/// the type is public only because the generated metadata for it is.
/// </summary>
public sealed class ItemsWrapper<T>
    where T : class
{
    public T[]? Items;
}
