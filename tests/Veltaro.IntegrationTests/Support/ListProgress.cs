namespace Veltaro.IntegrationTests.Support;

/// <summary>Collects progress reports as they happen, from any thread (Progress&lt;T&gt; would post them later).</summary>
public sealed class ListProgress<T> : IProgress<T>
{
    private readonly List<T> reports = [];

    public event Action<T>? Reported;

    public IReadOnlyList<T> Reports
    {
        get
        {
            lock (reports)
            {
                return [.. reports];
            }
        }
    }

    public void Report(T value)
    {
        lock (reports)
        {
            reports.Add(value);
        }

        Reported?.Invoke(value);
    }
}
