using System.Text.Json;

namespace Verbelle.Platform;

/// <summary>Per-build values read from the settings file at start-up.</summary>
public sealed record GameSettings(string AppStoreHost)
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
            if (!IsPlainHostName(host))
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

    // Two or more dot-separated labels of letters, digits and inner hyphens: nothing that could
    // carry a path, port, user or scheme into an address.
    private static bool IsPlainHostName(string host)
    {
        if (host.Length is 0 or > 253)
            return false;
        var labels = host.Split('.');
        return labels.Length >= 2 && labels.All(IsLabel);

        static bool IsLabel(string label)
            => label.Length is >= 1 and <= 63 && label[0] != '-' && label[^1] != '-'
                && label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
    }
}

public sealed class SettingsException(string message) : Exception(message);
