using System.Text.Json;

namespace Tillvale.Common;

/// <summary>
/// Reads the small JSON settings files shipped next to the game. They are read at every start before the first
/// frame, where the serializer's first use costs about 35 ms (with or without generated code) and a parsed
/// document about 10: the settings read their few members from the document.
/// </summary>
public sealed class SettingsFile
{
    private readonly JsonElement _root;
    private readonly StringComparison _names;

    private SettingsFile(JsonElement root, StringComparison names)
    {
        _root = root;
        _names = names;
    }

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    /// <exception cref="JsonException">The file is not JSON, or not an object.</exception>
    public static SettingsFile Read(string path, bool ignoreCase = false) => Parse(File.ReadAllBytes(path), ignoreCase);

    /// <inheritdoc cref="Read"/>
    public static SettingsFile Parse(ReadOnlyMemory<byte> json, bool ignoreCase = false)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings are not a JSON object");
        return new SettingsFile(document.RootElement.Clone(), ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    public string String(string name, string fallback) => Value(name, JsonValueKind.String) is { } v ? v.GetString()! : fallback;

    public bool Bool(string name, bool fallback) => Value(name, JsonValueKind.True, JsonValueKind.False) is { } v ? v.GetBoolean() : fallback;

    public float Number(string name, float fallback) => Value(name, JsonValueKind.Number) is { } v ? v.GetSingle() : fallback;

    // A member that is missing or null keeps its default; one of another kind is an error, as the serializer has it.
    private JsonElement? Value(string name, params JsonValueKind[] kinds)
    {
        foreach (var member in _root.EnumerateObject())
        {
            if (!member.Name.Equals(name, _names)) continue;
            if (member.Value.ValueKind == JsonValueKind.Null) return null;
            if (Array.IndexOf(kinds, member.Value.ValueKind) < 0)
                throw new JsonException("The setting \"" + name + "\" is a " + member.Value.ValueKind.ToString().ToLowerInvariant() + ", not a " +
                                        kinds[0].ToString().ToLowerInvariant());
            return member.Value;
        }
        return null;
    }
}
