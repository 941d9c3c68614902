namespace Veltaro.App.App.Seams;

/// <summary>The calls a stand-in received, in order, by operation name (and argument where it matters).</summary>
public sealed class SeamCalls
{
    private readonly List<string> calls = [];

    public IReadOnlyList<string> All => calls;

    public void Add(string call) => calls.Add(call);

    public int Count(string call) => calls.Count(c => c == call);

    public void Clear() => calls.Clear();
}
