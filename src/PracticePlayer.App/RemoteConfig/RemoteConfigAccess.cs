using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Web;

namespace PracticePlayer.App.RemoteConfig;

/// <summary>
/// A view of fetched configuration values; every read is relative to the prefix last set. One
/// object is shared by all readers, so each sets its own prefix right before it reads.
/// </summary>
public sealed class RemoteConfigAccess
{
    private readonly RemoteConfigValues _cfg;
    private string _prefix = "";

    public RemoteConfigAccess(RemoteConfigValues cfg) => _cfg = cfg;

    /// <summary>Over an object of name → value (or name → {"type","value"}), as a test or a file gives them.</summary>
    public RemoteConfigAccess(JSONNode values) => _cfg = RemoteConfigValues.FromValues(values) ?? RemoteConfigValues.Empty;

    public string Prefix => _prefix;

    public void SetPrefix(string p) => _prefix = p ?? "";

    public bool KeyExists(string key) => _cfg.HasKey(_prefix + key);

    public string? GetString(string key, string? defaultValue) => KeyExists(key) ? _cfg.GetString(_prefix + key) : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => _cfg.GetInt(_prefix + key, defaultValue);

    public long GetLong(string key, int defaultValue = 0) => _cfg.GetLong(_prefix + key, defaultValue);

    public bool GetBool(string key, bool defaultValue = false) => _cfg.GetBool(_prefix + key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _cfg.GetFloat(_prefix + key, defaultValue);

    /// <summary>
    /// Copies the values under the prefix (joined with <paramref name="addPrefix"/> when given) into
    /// the target's fields. The old prefix comes back afterwards, unless the apply fails.
    /// </summary>
    public void ApplyToObject(object target, bool nonPublics = false, string? addPrefix = null)
    {
        var old = _prefix;
        if (addPrefix is not null) _prefix = old + addPrefix;
        PropertyAccess.ApplyRemoteConfig(this, target, nonPublics);
        _prefix = old;
    }
}
