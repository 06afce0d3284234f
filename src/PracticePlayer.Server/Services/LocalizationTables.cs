using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Services;

/// <summary>
/// The language tables: the built-in English, German and French texts, with the operator's
/// "settings/localization.json" (same form) laid over them key by key.
/// </summary>
internal sealed class LocalizationTables(JsonSettingsFile overrides)
{
    private static readonly Lazy<JsonObject> BuiltIn = new(() =>
    {
        using var s = typeof(LocalizationTables).Assembly.GetManifestResourceStream("PracticePlayer.Server.Resources.localization.json")
                      ?? throw new InvalidOperationException("the built-in localization tables are missing");
        return (JsonObject)JsonNode.Parse(s)!;
    });

    public static JsonObject BuiltInTables => (JsonObject)BuiltIn.Value.DeepClone();

    public JsonObject All()
    {
        var tables = BuiltInTables;
        foreach (var (language, texts) in overrides.Read())
        {
            if (texts is not JsonObject o) continue;
            if (tables[language] is not JsonObject table) tables[language] = table = new JsonObject();
            foreach (var (key, text) in o)
                if (text is JsonValue) table[key] = text.DeepClone();
        }
        return tables;
    }
}
