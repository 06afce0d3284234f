using PracticePlayer.App.Net;
using PracticePlayer.App.Tests.Net;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Pieces;

/// <summary>
/// A piece opened against a loopback server that serves its document and small real Ogg Vorbis
/// tracks; records what the piece reports to its owner.
/// </summary>
public sealed class PieceRig : IAsyncDisposable
{
    public NetFixture Net { get; private set; } = null!;
    public AudioEngine Audio { get; private set; } = null!;
    public List<(PracticePlayer.App.Pieces.Piece.Message msg, string? info)> Reports { get; } = new();
    public PracticePlayer.App.Pieces.Piece Piece { get; private set; } = null!;

    /// <summary>The reply to "piece/one"; the document by default.</summary>
    public Func<Reply>? DocumentReply { get; set; }

    /// <summary>The reply to one "piece/track" request, by its endpoint segments after "piece/track".</summary>
    public Func<string[], Reply> TrackReply { get; set; } = _ => Reply.Bytes(Track);

    public static readonly byte[] Track = OggFixture.Encode(OggFixture.Sine(4410, 2, 440, 0.5f, 44100), 44100);

    public static async Task<PieceRig> StartAsync()
    {
        var rig = new PieceRig { Net = await NetFixture.StartAsync() };
        rig.Audio = new AudioEngine(rig.Net.Host.Engine.Queue, new OfflineAudioOutput());
        AudioService.Engine = rig.Audio;
        rig.Net.Host.Services.SystemLanguage = "English";
        return rig;
    }

    public string Document { get; set; } = "{}";

    /// <summary>Opens a piece with that document and waits for its first report.</summary>
    public PracticePlayer.App.Pieces.Piece Open(string document, string id = "17")
    {
        Document = document;
        Net.Server.Respond = r =>
        {
            var s = r.Segments;
            var at = Array.IndexOf(s, "track");
            if (at > 0 && s[at - 1] == "piece") return TrackReply(s[(at + 1)..]);
            return DocumentReply?.Invoke() ?? Reply.Payload(Document);
        };
        Reports.Clear();
        Piece = new PracticePlayer.App.Pieces.Piece(id, (m, i) => Reports.Add((m, i)));
        Net.Until(() => Reports.Count > 0);
        return Piece;
    }

    /// <summary>Chooses a variant and waits until the batch has ended.</summary>
    public void Load(int transpose = 0, int tempo = 0, int tuning = 440)
    {
        Select(transpose, tempo, tuning);
        Reports.Clear();
        Piece.SetParameters();
        WaitForEnd();
    }

    public void Select(int transpose, int tempo, int tuning)
    {
        Piece.SelectedTranspose = new PracticePlayer.App.Pieces.Piece.ModifierValue(transpose, null);
        Piece.SelectedTempo = new PracticePlayer.App.Pieces.Piece.ModifierValue(tempo, null);
        Piece.SelectedTuning = new PracticePlayer.App.Pieces.Piece.ModifierValue(tuning, null);
    }

    public void WaitForEnd() =>
        Net.Until(() => Reports.Any(r => r.msg is PracticePlayer.App.Pieces.Piece.Message.ok or PracticePlayer.App.Pieces.Piece.Message.error));

    /// <summary>The "piece/track" requests the server has seen, as their endpoints.</summary>
    public string[] TrackRequests => Net.Server.Requests
        .Select(r => r.RawTarget)
        .Where(t => t.Contains("/piece/track/"))
        .Select(t => t[(t.IndexOf("/piece/track/", StringComparison.Ordinal) + "/piece/track/".Length)..])
        .ToArray();

    public static string Tracks(int n, bool pitchable = true) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
            $$"""{ "name": "T{{i}}", "active": true, "pitchable": {{(pitchable ? "true" : "false")}}, "reverb": 25, "volume": 0.5, "isCountIn": {{(i == 0 ? "true" : "false")}} }""")) + "]";

    public async ValueTask DisposeAsync()
    {
        AudioService.Engine = null;
        Audio.Dispose();
        await Net.DisposeAsync();
    }
}
