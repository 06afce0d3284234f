using System.Collections.Immutable;
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Platform.Web;

/// <summary>How the last fetch of the remote configuration went.</summary>
public enum ConfigRequestStatus
{
    None,
    Failed,
    Success,
    Pending,
}

/// <summary>Who asks: the values may differ per user (teachers, for example).</summary>
public readonly record struct RemoteUserAttributes(string email, bool isTeacher);

/// <summary>Which app asks.</summary>
public readonly record struct RemoteAppAttributes(string platform, string version, long build);

/// <summary>
/// Client of the remote-configuration endpoint: an asynchronous fetch with the user's and the
/// app's attributes, a completion notification on the main thread, and typed reads of the values
/// the last successful fetch brought. After a failure the previous values still answer.
/// </summary>
public sealed class RemoteConfigClient
{
    private readonly MainThreadQueue _queue;

    public RemoteConfigClient(MainThreadQueue queue, string? endpoint)
    {
        _queue = queue;
        Endpoint = endpoint;
    }

    /// <summary>The service of this process, set by the host; null where none is configured.</summary>
    public static RemoteConfigClient? Current { get; set; }

    /// <summary>POST address of the fetch; null when the app has no service.</summary>
    public string? Endpoint { get; set; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public ConfigRequestStatus LastStatus { get; private set; } = ConfigRequestStatus.None;

    /// <summary>Called on the main thread when a fetch ends, with its status.</summary>
    public NotificationList<Action<ConfigRequestStatus>> FetchCompleted { get; } = new();

    /// <summary>The values of the last successful fetch (empty before one).</summary>
    public RemoteConfigValues Config { get; private set; } = RemoteConfigValues.Empty;

    public void FetchConfigs(RemoteUserAttributes user, RemoteAppAttributes app)
    {
        LastStatus = ConfigRequestStatus.Pending;
        var endpoint = Endpoint;
        if (endpoint is null)
        {
            _queue.Post(() => Complete(ConfigRequestStatus.Failed, null));
            return;
        }
        var body = JSONNode.NewObject();
        body["userAttributes"]["email"] = user.email ?? "";
        body["userAttributes"]["isTeacher"] = user.isTeacher;
        body["appAttributes"]["platform"] = app.platform ?? "";
        body["appAttributes"]["version"] = app.version ?? "";
        body["appAttributes"]["build"] = app.build;
        var transfer = WebTransfer.PostJson(endpoint, body);
        transfer.Timeout = Timeout;
        // A configuration is a page of values; anything far larger is not one.
        transfer.MaxBytes = 4 << 20;
        transfer.Completed += t =>
        {
            if (t.Error is not null || t.StatusCode != 200)
            {
                Log.Warning("remote configuration: fetch failed (" + (t.Error ?? "status " + t.StatusCode) + ")");
                Complete(ConfigRequestStatus.Failed, null);
                return;
            }
            RemoteConfigValues? values = null;
            try
            {
                values = RemoteConfigValues.FromReply(JSONNode.Parse(t.Text));
            }
            catch (FormatException)
            {
                Log.Warning("remote configuration: the reply is not JSON");
            }
            Complete(values is null ? ConfigRequestStatus.Failed : ConfigRequestStatus.Success, values);
        };
        transfer.Send(_queue);
    }

    private void Complete(ConfigRequestStatus status, RemoteConfigValues? values)
    {
        if (values is not null) Config = values;
        LastStatus = status;
        FetchCompleted.Notify(status);
    }
}

/// <summary>Named values with their types, as one fetch delivered them; immutable.</summary>
public sealed class RemoteConfigValues
{
    public static readonly RemoteConfigValues Empty = new(ImmutableDictionary<string, JSONNode>.Empty);

    private readonly ImmutableDictionary<string, JSONNode> _values;

    private RemoteConfigValues(ImmutableDictionary<string, JSONNode> values) => _values = values;

    /// <summary>Reads {"payload":{"values":{name:{"type","value"}}}}; null when the reply has no values.</summary>
    public static RemoteConfigValues? FromReply(JSONNode reply) => FromValues(reply["payload"]["values"]);

    /// <summary>Reads an object of name → {"type","value"} (or name → plain value); null when it is not an object.</summary>
    public static RemoteConfigValues? FromValues(JSONNode values)
    {
        if (!values.IsObject) return null;
        var b = ImmutableDictionary.CreateBuilder<string, JSONNode>(StringComparer.Ordinal);
        foreach (var (name, entry) in values.Members)
        {
            var v = entry.IsObject ? entry["value"] : entry;
            if (!v.IsNull) b[name] = v.Clone();
        }
        return new RemoteConfigValues(b.ToImmutable());
    }

    public IEnumerable<string> Keys => _values.Keys.Order(StringComparer.Ordinal);
    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v.Value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v.AsInt : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v.AsLong : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v.AsFloat : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        _values.TryGetValue(key, out var v) ? v.AsBool : defaultValue;
}
