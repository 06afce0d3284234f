using System.Text.Json.Serialization;

namespace PracticePlayer.Server.Accounts;

/// <summary>The typed JSON the server writes, generated at build time so that a trimmed build keeps it.</summary>
[JsonSerializable(typeof(string[]))]
internal sealed partial class ServerJson : JsonSerializerContext;
