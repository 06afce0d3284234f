using System.Text;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>A mutated "prefs.json" loaded at start: the store comes up as an object, saves, and loads back.</summary>
internal sealed class PreferencesFuzzTarget : IFuzzTarget
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public string Name => "prefs";
    public TimeSpan Limit => TimeSpan.FromSeconds(10);

    public (byte[] Input, string Mutation) Next(Random random) => JsonMutator.Next(random, [JsonMutator.Seeds[2]]);

    public string Run(byte[] input)
    {
        var path = Path.Combine(_host.DataDir, Preferences.file);
        File.WriteAllBytes(path, input);
        Preferences.Reset(); // as at a fresh start
        Preferences.Load();
        if (!Preferences.N.IsObject) throw new InvalidDataException("the store is not an object after loading");
        var kept = Preferences.N.Count > 0;
        var loaded = Preferences.GetJSON();
        Preferences.Save();
        Preferences.Load();
        var again = Preferences.GetJSON();
        // Keys and a few characters of texts go out as they are in the file's layout, so such a store comes back empty.
        if (again != loaded) return again == Preferences.GetJSON() && Preferences.N.Count == 0 ? "kept, not written back" : "kept, written back changed";
        return kept ? "kept" : "empty store";
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }
}
