using System.Reflection;

namespace Veltaro.Tests.Architecture;

/// <summary>
/// The layers, read from the compiled assemblies: the compiler keeps only the references that code
/// uses, so a single use of a forbidden library anywhere in a layer shows here. References are followed
/// through the project's own and package assemblies; the runtime's own assemblies end the walk.
/// </summary>
public sealed class LayerReferencesTests
{
    private const string Desktop = "veltaro";

    // What only the desktop host may use: the window, the player, the HTTP stack, the host itself and
    // the demo server it starts, and the fakes that stand in for all of it in tests.
    private static readonly string[] HostOnly = ["Raylib-cs", "LibVLCSharp", "System.Net.Http", Desktop, "Veltaro.DemoServer", "Veltaro.Engine.Testing"];

    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Veltaro.Engine", [.. HostOnly, "Veltaro.App"] }, // nor the system built on it
        { "Veltaro.App", HostOnly },
        { Desktop, ["Veltaro.Engine.Testing"] }, // the real platform, never the fakes
        { "Veltaro.DemoServer", ["Veltaro.Engine.Testing"] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void Assembly_ReferencesNoneOfItsForbiddenAssemblies(string assembly, string[] forbidden)
    {
        var reached = References(assembly);

        var found = forbidden.Where(reached.ContainsKey).Select(name => $"{name} (through {reached[name]})").ToList();

        Assert.True(found.Count == 0, $"{assembly} references {string.Join(", ", found)}");
    }

    [Fact]
    public void ForbiddenNames_AreAssembliesTheSolutionReallyUses()
    {
        // A misspelt name would make its rows pass whatever the code does.
        var used = References(typeof(LayerReferencesTests).Assembly.GetName().Name!);

        var unknown = Forbidden.SelectMany(row => (string[])row[1]).Distinct().Where(name => !used.ContainsKey(name)).ToList();

        Assert.Empty(unknown);
    }

    /// <summary>Every assembly reached from <paramref name="root"/>, each with the assembly that first referenced it.</summary>
    private static Dictionary<string, string> References(string root)
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var reached = new Dictionary<string, string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>([Assembly.Load(new AssemblyName(root))]);
        while (pending.TryDequeue(out var current))
        {
            string from = current.GetName().Name!;
            foreach (var reference in current.GetReferencedAssemblies())
            {
                if (reference.Name is not { } name || !reached.TryAdd(name, from))
                {
                    continue;
                }

                var loaded = Assembly.Load(reference);
                if (!loaded.Location.StartsWith(runtime, StringComparison.Ordinal))
                {
                    pending.Enqueue(loaded);
                }
            }
        }

        return reached;
    }
}
