namespace Veltaro.DemoServer;

/// <summary>
/// Switches that make the demo server misbehave on purpose, so tests can drive the client through
/// server errors, slow answers, broken downloads and changed files. Safe to change from any thread
/// while requests are in flight; a request reads the switches once, when it arrives.
/// </summary>
/// <remarks>
/// A path is the request path as the client sends it, such as "/master.json"; a query string in it
/// is ignored, like the server ignores it. A switch without a path applies to every path, and a
/// switch set for a path wins over the same switch set for all. <c>times</c> limits a switch to that
/// many matching requests (null: until <see cref="Reset"/>), which lets a test fail the first attempt
/// and see the retry succeed.
/// </remarks>
public sealed class ServerFaults
{
    private const string AllPaths = "*";

    private readonly object gate = new();
    private readonly Dictionary<string, Rule<int>> statusRules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rule<TimeSpan>> delayRules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rule<long>> cutRules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rule<bool>> ignoreRangeRules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rule<bool>> neverAnswerRules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rule<bool>> refuseRules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> etagGenerations = new(StringComparer.Ordinal);

    /// <summary>Answers requests for <paramref name="path"/> with <paramref name="statusCode"/> and an empty body
    /// (also for "/ping", which makes the connectivity probe fail).</summary>
    public void SetStatus(string path, int statusCode, int? times = null)
    {
        if (statusCode is < 100 or > 999)
        {
            throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "An HTTP status code has three digits.");
        }

        Set(statusRules, path, statusCode, times);
    }

    /// <summary>Waits <paramref name="delay"/> before answering anything else about the request.</summary>
    public void SetDelay(TimeSpan delay, string? path = null, int? times = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        Set(delayRules, path, delay, times);
    }

    /// <summary>Sends the headers and the first <paramref name="bodyBytes"/> bytes of a file's body, then aborts
    /// the connection; the client sees a response that ends before its Content-Length.</summary>
    public void SetCutAfter(long bodyBytes, string? path = null, int? times = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodyBytes);
        Set(cutRules, path, bodyBytes, times);
    }

    /// <summary>Behaves like a server without range support: Range is ignored, the whole file comes with 200
    /// and no Accept-Ranges header.</summary>
    public void SetIgnoreRange(string? path = null, int? times = null) => Set(ignoreRangeRules, path, true, times);

    /// <summary>Makes the file look changed: its ETag and Last-Modified move on, so validators that the client
    /// kept no longer match. Each call is one more change.</summary>
    public void ChangeETag(string? path = null)
    {
        var key = Key(path);
        lock (gate)
        {
            etagGenerations[key] = etagGenerations.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Accepts the request and never answers; the request ends only when the client gives up or the
    /// server is disposed.</summary>
    public void SetNeverAnswer(string? path = null, int? times = null) => Set(neverAnswerRules, path, true, times);

    /// <summary>Drops the connection as soon as the request arrives, before any answer: to the client the
    /// server looks gone (for every path) or the file refused.</summary>
    public void SetRefuse(string? path = null, int? times = null) => Set(refuseRules, path, true, times);

    /// <summary>Clears the switches of <paramref name="path"/> (null: those set for all paths), leaving the others.</summary>
    public void Clear(string? path = null)
    {
        var key = Key(path);
        lock (gate)
        {
            statusRules.Remove(key);
            delayRules.Remove(key);
            cutRules.Remove(key);
            ignoreRangeRules.Remove(key);
            neverAnswerRules.Remove(key);
            refuseRules.Remove(key);
        }
    }

    /// <summary>Clears every switch; later requests are served normally.</summary>
    public void Reset()
    {
        lock (gate)
        {
            statusRules.Clear();
            delayRules.Clear();
            cutRules.Clear();
            ignoreRangeRules.Clear();
            neverAnswerRules.Clear();
            refuseRules.Clear();
            etagGenerations.Clear();
        }
    }

    /// <summary>Reads the switches for one request, using up one of each limited switch that applies.</summary>
    internal FaultPlan TakePlan(string requestPath)
    {
        var key = Key(requestPath);
        lock (gate)
        {
            return new FaultPlan(
                StatusCode: Take(statusRules, key),
                Delay: Take(delayRules, key),
                CutAfterBytes: Take(cutRules, key),
                IgnoreRange: Take(ignoreRangeRules, key) ?? false,
                NeverAnswer: Take(neverAnswerRules, key) ?? false,
                Refuse: Take(refuseRules, key) ?? false,
                ETagGeneration: etagGenerations.GetValueOrDefault(key) + etagGenerations.GetValueOrDefault(AllPaths));
        }
    }

    private void Set<T>(Dictionary<string, Rule<T>> rules, string? path, T value, int? times)
        where T : struct
    {
        if (times is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(times), times, "A limited switch applies to at least one request.");
        }

        var key = Key(path);
        lock (gate)
        {
            rules[key] = new Rule<T>(value, times);
        }
    }

    private static T? Take<T>(Dictionary<string, Rule<T>> rules, string key)
        where T : struct
    {
        if (rules.TryGetValue(key, out var rule) || rules.TryGetValue(AllPaths, out rule))
        {
            if (rule.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    rules.Remove(rules.ContainsKey(key) ? key : AllPaths);
                }
                else
                {
                    rule.Remaining = remaining - 1;
                }
            }

            return rule.Value;
        }

        return null;
    }

    private static string Key(string? path)
    {
        if (path is null)
        {
            return AllPaths;
        }

        var query = path.IndexOf('?', StringComparison.Ordinal);
        var bare = query >= 0 ? path[..query] : path;
        return bare.StartsWith('/') ? bare : "/" + bare;
    }

    private sealed class Rule<T>(T value, int? remaining)
    {
        public T Value { get; } = value;

        public int? Remaining { get; set; } = remaining;
    }
}
