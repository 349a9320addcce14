using System.Text.Json;
using System.Text.RegularExpressions;

namespace Verbelle.Platform;

/// <summary>Per-build values read from the settings file at start-up.</summary>
public sealed partial record GameSettings(string AppStoreHost)
{
    public const string FileName = "verbelle.settings.json";

    /// <summary>Parses and checks every value; a bad one throws with the setting's name.</summary>
    public static GameSettings Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new SettingsException($"the settings file is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException("the settings file must hold one JSON object");
            var host = RequiredString(doc.RootElement, "appStoreHost");
            if (!HostName().IsMatch(host))
                throw new SettingsException($"setting 'appStoreHost' must be a plain host name such as store.example.com, not '{host}'");
            return new GameSettings(host.ToLowerInvariant());
        }
    }

    public static GameSettings Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"cannot read the settings file {path}: {e.Message}");
        }
        return Parse(json);
    }

    private static string RequiredString(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new SettingsException($"setting '{name}' is missing or not a string");
        return value.GetString()!;
    }

    [GeneratedRegex(@"^(?=.{1,253}$)([a-zA-Z0-9]([a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?)(\.[a-zA-Z0-9]([a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?)+$")]
    private static partial Regex HostName();
}

public sealed class SettingsException(string message) : Exception(message);
