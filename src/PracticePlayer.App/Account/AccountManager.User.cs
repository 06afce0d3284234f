using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Account;

public sealed partial class AccountManager
{
    /// <summary>The user object as the server sent it, with the error text of the step that made it.</summary>
    public sealed class User
    {
        public const int IdLength = 32;

        internal readonly JSONNode _N;
        internal readonly string? _error;

        public User(JSONNode? N, string? err)
        {
            _N = N is { IsObject: true } ? N : JSONNode.NewObject();
            if (!_N.HasKey("_id")) _N["_id"] = "0";
            _error = err;
            Log.Info("user loaded: " + ShortId(id()));
        }

        public string? error() => _error;

        public string id() => _N.HasKey("_id") ? _N["_id"].Value : "0";

        public bool isValid() => id().Length == IdLength;

        public string email() => _N.HasKey("email") ? _N["email"].Value : "";

        public bool isTeacher() => _N.HasKey("isTeacher") && _N["isTeacher"].AsBool;

        /// <summary>The account asked for the teacher right and it has not been granted yet.</summary>
        public bool isTeacherRequested() => !isTeacher() && _N.HasKey("teacherRequested") && _N["teacherRequested"].AsBool;

        public bool isConfirmed() => _N.HasKey("confirmed") && _N["confirmed"].AsBool;

        public string[] groups() =>
            _N.HasKey("groups") && _N["groups"].IsArray ? _N["groups"].Children.Select(g => g.Value).ToArray() : [];

        public string toJson() => JSONWriter.Write(_N);
    }

    /// <summary>An account id as the log and messages may show it (see <see cref="AccountId"/>).</summary>
    public static string ShortId(string? id) => AccountId.Short(id);
}
