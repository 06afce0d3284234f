using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Accounts;

/// <summary>An account as the API shows it; the password hash never enters this type.</summary>
/// <remarks>
/// The teacher right is granted by the operator (or a teacher of the same group, where the operator
/// lets them); the account's own toggle only asks for it, which <see cref="TeacherRequested"/> shows.
/// </remarks>
internal sealed record UserRecord(string Id, string Email, bool IsTeacher, bool Confirmed, IReadOnlyList<string> Groups, string Created,
    bool TeacherRequested = false)
{
    public JsonObject ToJson()
    {
        var groups = new JsonArray();
        foreach (var g in Groups) groups.Add((JsonNode?)g);
        return new JsonObject
        {
            ["_id"] = Id,
            ["email"] = Email,
            ["isTeacher"] = IsTeacher,
            ["confirmed"] = Confirmed,
            ["groups"] = groups,
            ["created"] = Created,
            ["teacherRequested"] = TeacherRequested,
        };
    }
}
