using System.Text;
using System.Text.Json;
using Veltaro.App.Diagnostics;
using Veltaro.App.Scene;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Cli;

/// <summary>
/// Reads the settings file: one JSON object whose keys are the <see cref="AppSettings"/> property names.
/// Every problem (unreadable file, bad JSON, an unknown key, a value of the wrong type, an address the app
/// could not use) is a <see cref="UsageException"/> naming the file and the key, so a typo never goes
/// unnoticed. An empty text means "not configured".
/// </summary>
public static class SettingsFile
{
    private enum SettingKind
    {
        Text,
        Flag,

        /// <summary>Empty (not configured) or an absolute http or https address without a fragment.</summary>
        Address,

        /// <summary>Empty, a host name or a base address: what the log forwarding can post to.</summary>
        LogCollector,

        /// <summary>Empty or a file name inside the player's assets folder.</summary>
        AssetName,
    }

    private static readonly (string Key, SettingKind Kind, Func<AppSettings, JsonElement, AppSettings> Apply)[] Keys =
    [
        ("metaDataUrl", SettingKind.Address, static (s, v) => s with { metaDataUrl = Text(v) }),
        ("metaDataUrlTestSite", SettingKind.Address, static (s, v) => s with { metaDataUrlTestSite = Text(v) }),
        ("useDevelopmentSite", SettingKind.Flag, static (s, v) => s with { useDevelopmentSite = v.GetBoolean() }),
        ("versionNumberUrl", SettingKind.Address, static (s, v) => s with { versionNumberUrl = Text(v) }),
        ("versionNumberUrlDev", SettingKind.Address, static (s, v) => s with { versionNumberUrlDev = Text(v) }),
        ("pingUrl", SettingKind.Address, static (s, v) => s with { pingUrl = Text(v) }),
        ("pingUrlDev", SettingKind.Address, static (s, v) => s with { pingUrlDev = Text(v) }),
        ("logCollectorHost", SettingKind.LogCollector, static (s, v) => s with { logCollectorHost = Text(v) }),
        ("storePageUrl", SettingKind.Address, static (s, v) => s with { storePageUrl = Text(v) }),
        ("test4KFile", SettingKind.AssetName, static (s, v) => s with { test4KFile = Text(v) }),
        ("launchedFromVrHome", SettingKind.Flag, static (s, v) => s with { launchedFromVrHome = v.GetBoolean() }),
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
                bool flag = kind == SettingKind.Flag;
                bool ok = flag ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == JsonValueKind.String;
                if (!ok)
                {
                    string wanted = flag ? "true or false" : "a string";
                    throw new UsageException($"Settings file {source}: \"{key}\" must be {wanted}, found {Describe(value.ValueKind)}.");
                }

                if (!flag && Problem(kind, Text(value)) is { } problem)
                {
                    throw new UsageException($"Settings file {source}: \"{key}\" {problem} (got \"{value.GetString()}\").");
                }

                settings = apply(settings, value);
            }

            return settings;
        }
    }

    /// <summary>A text value as the app uses it: white space at its ends is never meant.</summary>
    private static string Text(JsonElement value) => value.GetString()!.Trim();

    /// <summary>Why a text value cannot be used for its kind of key, or null; an empty value is "not configured".</summary>
    private static string? Problem(SettingKind kind, string text)
    {
        if (text.Length == 0)
        {
            return null;
        }

        return kind switch
        {
            SettingKind.Address when !WebAddress.TryParse(text, out var uri) || uri.Fragment.Length > 0 =>
                "must be an absolute http or https address without a #fragment, such as http://127.0.0.1:8360/master.json",
            SettingKind.LogCollector when LogOutputHandler.EndpointFor(text) is null =>
                "must be a host name such as logs.example.org, or an http or https base address such as http://127.0.0.1:8080",
            SettingKind.AssetName when !IsAssetName(text) =>
                "must be a file name inside the app's assets folder, such as test4k.mp4 (no address, no absolute path, no \"..\")",
            _ => null,
        };
    }

    /// <summary>
    /// A relative path that stays inside the folder it is taken from: what the player opens for the 4K
    /// test, inside its assets folder. An address or an absolute path would be refused there.
    /// </summary>
    private static bool IsAssetName(string text) =>
        !Path.IsPathRooted(text) && !text.Contains(':', StringComparison.Ordinal) && !text.Contains('\\', StringComparison.Ordinal)
        && text.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");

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
