namespace Veltaro.Engine.Testing;

/// <summary>Which <see cref="Platform.IHttp"/> call made a request.</summary>
public enum FakeHttpRequestKind
{
    GetText,
    GetBytes,
    GetPicture,
    PostForm,
}
