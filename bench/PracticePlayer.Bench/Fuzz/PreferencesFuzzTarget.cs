using System.Text;
using PracticePlayer.App.Persistence;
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
        // The next start: what was saved must come back as it was.
        Preferences.Reset();
        Preferences.Load();
        var again = Preferences.GetJSON();
        if (again != loaded) throw new InvalidDataException("the saved store does not load back the same");
        return kept ? "kept" : "empty store";
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }
}
