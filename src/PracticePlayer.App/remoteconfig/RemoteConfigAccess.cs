using PracticePlayer.Platform.Json;

namespace PracticePlayer;

/// <summary>A view of fetched configuration values; every read is relative to the prefix last set.</summary>
public sealed class RemoteConfigAccess
{
    private readonly JSONNode _cfg;
    private string _prefix = "";

    public RemoteConfigAccess(JSONNode cfg) => _cfg = cfg;

    public string prefix => _prefix;

    public void SetPrefix(string p) => _prefix = p ?? "";

    public bool KeyExists(string key) => _cfg.HasKey(_prefix + key);

    public int GetInt(string key, int defaultValue = 0) => KeyExists(key) ? _cfg[_prefix + key].AsInt : defaultValue;
}
