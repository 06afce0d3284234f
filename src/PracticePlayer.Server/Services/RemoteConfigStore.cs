/*
 * Builds the configuration reply for one caller from a settings file. Fetch starts with an empty
 * object, puts the file's base values into it through Lay, then those of each override that
 * Matches accepts, so a later override wins over an earlier one for the same name. The settings
 * are asked for at each call and no result is kept between calls.
 */
using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Services;

/// <summary>
/// Named, typed configuration values from the operator's file. The "values" object holds
/// name → {"type", "value"}; each entry of "overrides" whose "when" members all equal the caller's
/// user or app attributes lays its "values" over them, in file order.
/// </summary>
internal sealed class RemoteConfigStore(JsonSettingsFile file)
{
    private static readonly string[] Types = ["text", "int", "long", "float", "bool"];

    public static JsonObject DefaultFile() => new()
    {
        ["values"] = new JsonObject
        {
            ["cfg.fetch-interval"] = Value("float", 0),
            ["network.timeout-request"] = Value("int", 20),
            ["network.timeout-download"] = Value("int", 120),
            ["log.plaintext"] = Value("bool", false),
            ["log.interval"] = Value("float", 300),
            ["log.verbose"] = Value("bool", false),
        },
        ["overrides"] = new JsonArray
        {
            (JsonNode)new JsonObject
            {
                ["when"] = new JsonObject { ["isTeacher"] = true },
                ["values"] = new JsonObject { ["log.verbose"] = Value("bool", true) },
            },
        },
    };

    public JsonObject Fetch(JsonObject? userAttributes, JsonObject? appAttributes)
    {
        var settings = file.Read();
        var values = new JsonObject();
        Lay(values, settings["values"] as JsonObject);
        foreach (var o in settings["overrides"] as JsonArray ?? [])
        {
            if (o is JsonObject ov && ov["when"] is JsonObject when && Matches(when, userAttributes, appAttributes))
                Lay(values, ov["values"] as JsonObject);
        }
        return new JsonObject { ["status"] = "Success", ["values"] = values };
    }

    private static JsonObject Value(string type, JsonNode? value) => new() { ["type"] = type, ["value"] = value };

    private static void Lay(JsonObject target, JsonObject? source)
    {
        if (source == null) return;
        foreach (var (k, v) in source)
        {
            // An entry with an unlisted type or no "value" member is skipped, so an earlier value
            // of that name stays; an explicit null passes. The value is cloned because a JsonNode
            // can have only one parent.
            if (v is JsonObject tv && tv["type"] is JsonValue t && Types.Contains(t.ToString()) && tv.ContainsKey("value"))
                target[k] = Value(t.ToString(), tv["value"]?.DeepClone());
        }
    }

    private static bool Matches(JsonObject when, JsonObject? user, JsonObject? app)
    {
        // All members must match; an empty "when" therefore fits every caller.
        foreach (var (k, expected) in when)
        {
            // A user attribute hides the app attribute of the same name; one that is missing or
            // null in both rules the override out.
            var actual = user?[k] ?? app?[k];
            if (actual == null || !string.Equals(Text(actual), Text(expected), StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>
    /// JSON text without its outer quotes, so the boolean true and the string "true" both give true
    /// and match.
    /// </summary>
    private static string Text(JsonNode? n) => n?.ToJsonString().Trim('"') ?? "";
}
