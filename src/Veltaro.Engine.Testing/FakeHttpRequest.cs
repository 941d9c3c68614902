namespace Veltaro.Engine.Testing;

/// <summary>One request as <see cref="FakeHttp"/> received it.</summary>
public sealed class FakeHttpRequest
{
    internal FakeHttpRequest(FakeHttpRequestKind kind, string url, double? timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>> form, double sentAt)
    {
        Kind = kind;
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        Form = form;
        SentAt = sentAt;
    }

    public FakeHttpRequestKind Kind { get; }

    public string Method => Kind == FakeHttpRequestKind.PostForm ? "POST" : "GET";

    public string Url { get; }

    public double? TimeoutSeconds { get; }

    /// <summary>The posted fields in order; empty for GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

    /// <summary>The clock's time when it was sent; 0 without a clock.</summary>
    public double SentAt { get; }

    /// <summary>The operation handed to the caller; complete it from the test with <see cref="FakeHttpOperation.Complete"/>.</summary>
    public FakeHttpOperation Operation { get; internal set; } = null!;

    /// <summary>The value of the first posted field of that name, or null.</summary>
    public string? FormValue(string name)
    {
        foreach (KeyValuePair<string, string> field in Form)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }
}
