using System.Text;
using System.Text.Json;
using Veltaro.App.Scene;

namespace Veltaro.Desktop.Cli;

/// <summary>
/// Reads the settings file: one JSON object whose keys are the <see cref="AppSettings"/> property names.
/// Every problem (unreadable file, bad JSON, an unknown key, a value of the wrong type) is a
/// <see cref="UsageException"/> naming the file and the key, so a typo never goes unnoticed.
/// </summary>
public static class SettingsFile
{
    private enum ValueKind
    {
        Text,
        Flag,
    }

    private static readonly (string Key, ValueKind Kind, Func<AppSettings, JsonElement, AppSettings> Apply)[] Keys =
    [
        ("metaDataUrl", ValueKind.Text, static (s, v) => s with { metaDataUrl = v.GetString()! }),
        ("metaDataUrlTestSite", ValueKind.Text, static (s, v) => s with { metaDataUrlTestSite = v.GetString()! }),
        ("useDevelopmentSite", ValueKind.Flag, static (s, v) => s with { useDevelopmentSite = v.GetBoolean() }),
        ("versionNumberUrl", ValueKind.Text, static (s, v) => s with { versionNumberUrl = v.GetString()! }),
        ("versionNumberUrlDev", ValueKind.Text, static (s, v) => s with { versionNumberUrlDev = v.GetString()! }),
        ("pingUrl", ValueKind.Text, static (s, v) => s with { pingUrl = v.GetString()! }),
        ("pingUrlDev", ValueKind.Text, static (s, v) => s with { pingUrlDev = v.GetString()! }),
        ("logCollectorHost", ValueKind.Text, static (s, v) => s with { logCollectorHost = v.GetString()! }),
        ("storePageUrl", ValueKind.Text, static (s, v) => s with { storePageUrl = v.GetString()! }),
        ("test4KFile", ValueKind.Text, static (s, v) => s with { test4KFile = v.GetString()! }),
        ("launchedFromVrHome", ValueKind.Flag, static (s, v) => s with { launchedFromVrHome = v.GetBoolean() }),
    ];

    /// <summary>The keys a settings file may hold, in the order they are documented.</summary>
    public static IReadOnlyList<string> KnownKeys { get; } = [.. Keys.Select(k => k.Key)];

    /// <summary>Reads <paramref name="path"/>; throws <see cref="UsageException"/> for anything unusable.</summary>
    public static AppSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"Settings file {path}: cannot be read ({ex.Message}).");
        }

        return Parse(text, path);
    }

    /// <summary>Parses settings text; <paramref name="source"/> names it in messages.</summary>
    public static AppSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is long line ? $" at line {line + 1}" : string.Empty;
            throw new UsageException($"Settings file {source}: not valid JSON{where}.");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new UsageException($"Settings file {source}: expected a JSON object {{ \"key\": value, ... }}, found {Describe(doc.RootElement.ValueKind)}.");
            }

            var settings = new AppSettings();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                int index = Array.FindIndex(Keys, k => k.Key == property.Name);
                if (index < 0)
                {
                    throw new UsageException($"Settings file {source}: unknown key \"{property.Name}\"{Suggest(property.Name)}. Known keys: {string.Join(", ", KnownKeys)}.");
                }

                if (!seen.Add(property.Name))
                {
                    throw new UsageException($"Settings file {source}: key \"{property.Name}\" appears twice.");
                }

                var (key, kind, apply) = Keys[index];
                var value = property.Value;
                bool ok = kind switch
                {
                    ValueKind.Text => value.ValueKind == JsonValueKind.String,
                    _ => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                };
                if (!ok)
                {
                    string wanted = kind == ValueKind.Text ? "a string" : "true or false";
                    throw new UsageException($"Settings file {source}: \"{key}\" must be {wanted}, found {Describe(value.ValueKind)}.");
                }

                settings = apply(settings, value);
            }

            return settings;
        }
    }

    private static string Suggest(string name)
    {
        var close = KnownKeys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        return close is null ? string.Empty : $" (did you mean \"{close}\"?)";
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
