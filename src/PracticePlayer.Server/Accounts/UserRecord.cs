using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Accounts;

/// <summary>An account as the API shows it; the password hash never enters this type.</summary>
internal sealed record UserRecord(string Id, string Email, bool IsTeacher, bool Confirmed, IReadOnlyList<string> Groups, string Created)
{
    public JsonObject ToJson()
    {
        var groups = new JsonArray();
        foreach (var g in Groups) groups.Add(g);
        return new JsonObject
        {
            ["_id"] = Id,
            ["email"] = Email,
            ["isTeacher"] = IsTeacher,
            ["confirmed"] = Confirmed,
            ["groups"] = groups,
            ["created"] = Created,
        };
    }
}
