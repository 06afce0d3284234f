using System.Text.Json.Nodes;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// A reference server whose catalogue holds, beside the demo pieces, a few made for the player's
/// edge cases: copies of a demo piece with their documents changed.
/// </summary>
public sealed class PlayerServerFixture : IAsyncLifetime
{
    /// <summary>No "part", tempo factor 0.8 at tempo −20, no 440 Hz tuning, a blank score, marks at 0, 10 and 20 s.</summary>
    public const string Plain = "plain-edge";
    /// <summary>Like a demo piece, with a score link.</summary>
    public const string Scored = "scored-edge";
    /// <summary>Listed, but its document is taken away once the app has the catalogue.</summary>
    public const string Vanishing = "vanishing-edge";
    /// <summary>Says what it lacks, as a recorded piece on a server without the stretcher does; names no composer.</summary>
    public const string Noticed = "noticed-edge";
    public const string Template = "amazing-grace-piano";

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "pp-e2e-" + Guid.NewGuid().ToString("N")[..10]);
    public RunningServer Server { get; private set; } = null!;
    public string Content => Path.Combine(Server.DataFolder, "content");

    public async Task InitializeAsync()
    {
        Server = await ServerHost.StartAsync(new ServerOptions { DataFolder = DataDir, PasswordIterations = 1000, SoundFontPath = null });
        Write(Plain, d =>
        {
            d.Remove("part");
            d["originalTempo"] = 100;
            d["tempi"] = new JsonArray(-20, 0);
            d["tuning"] = new JsonArray(415, 442);
            d["marker"] = new JsonArray(0, 10, 20);
            d["score"] = "   ";
        });
        Write(Scored, d => d["score"] = " https://scores.example.org/amazing-grace.pdf ");
        Write(Vanishing, _ => { });
        Write(Noticed, d =>
        {
            d["notice"] = "Only the original tempo and key: the program 'rubberband' would give the rest.";
            d.Remove("composer");
        });
        await WaitForCatalogue(c => c.Contains(Vanishing));
    }

    /// <summary>Takes a piece out of the content folder and waits until the server no longer lists it.</summary>
    public void Remove(string id)
    {
        Directory.Delete(Path.Combine(Content, id), true);
        WaitForCatalogue(c => !c.Contains('"' + id + '"')).GetAwaiter().GetResult();
    }

    // The catalogue looks at its folder at most once a second.
    private async Task WaitForCatalogue(Func<string, bool> holds)
    {
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!holds(await http.GetStringAsync(Server.ApiBaseUrl + "piece/many/0")))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the catalogue did not change");
            await Task.Delay(100);
        }
    }

    private void Write(string id, Action<JsonObject> change)
    {
        var from = Path.Combine(Content, Template);
        var to = Path.Combine(Content, id);
        Directory.CreateDirectory(to);
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(from, "piece.json")))!.AsObject();
        doc["title"] = id;
        change(doc);
        File.WriteAllText(Path.Combine(to, "piece.json"), doc.ToJsonString());
        File.Copy(Path.Combine(from, "score.json"), Path.Combine(to, "score.json"), overwrite: true);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
