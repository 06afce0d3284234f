using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Services;

/// <summary>
/// The "system/versioncheck" reply from the operator's file: its "default" object, with the members of
/// the entry under "versions" for the asked app version laid over it.
/// </summary>
internal sealed class VersionCheck(JsonSettingsFile file)
{
    public static JsonObject DefaultFile() => new()
    {
        ["default"] = new JsonObject
        {
            ["beta"] = 0,
            ["dataversion"] = 1,
            ["expire"] = "9999-01-01",
            ["action"] = "none",
        },
        ["versions"] = new JsonObject
        {
            ["1.03"] = new JsonObject
            {
                ["text"] = "A newer version of PracticePlayer is available.",
                ["action"] = "ok",
                ["button"] = "OK",
                ["key"] = "update-1.03",
            },
        },
    };

    /// <summary>Changes the operator's file: the change gets the whole object, with "default" and "versions" present.</summary>
    public void Update(Action<JsonObject, JsonObject, JsonObject> change)
    {
        var settings = file.Read();
        if (settings["default"] is not JsonObject d) settings["default"] = d = new JsonObject();
        if (settings["versions"] is not JsonObject v) settings["versions"] = v = new JsonObject();
        change(settings, d, v);
        file.Write(settings);
    }

    public JsonObject ReplyFor(string version)
    {
        var settings = file.Read();
        var reply = settings["default"] as JsonObject ?? new JsonObject();
        reply = (JsonObject)reply.DeepClone();
        if (settings["versions"] is JsonObject versions && versions[version] is JsonObject specific)
        {
            foreach (var (k, v) in specific) reply[k] = v?.DeepClone();
        }
        // Without an action the app shows its message panel, which would be empty without a text.
        if (!reply.ContainsKey("action") && !reply.ContainsKey("text")) reply["action"] = "none";
        return reply;
    }
}
