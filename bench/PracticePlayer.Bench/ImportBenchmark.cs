using System.Buffers.Binary;
using System.Diagnostics;
using NAudio.Midi;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Import;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Bench;

/// <summary>
/// Bringing music in: six 3-minute WAV stems and a MIDI file of the demo's 3-minute piece, from the
/// import to the piece listed and to its first tempo variant rendered; the stretching against the
/// rubberband program alone on the same files, and the MIDI render against the demo's own.
/// </summary>
public sealed class ImportBenchmark : IBenchmark
{
    public string Name => "import";
    public string Description => "six 3-minute WAV stems and a MIDI file: import, first tempo variant, against rubberband alone and the demo render";

    private const int Rate = 44100;
    private const int Seconds = 180;

    public async Task<int> RunAsync(string[] args)
    {
        var soundFont = ServerBenchmarkSupport.Option(args, "--soundfont", ServerOptions.DefaultSoundFontPath);
        if (soundFont == "none" || !File.Exists(soundFont)) soundFont = "";
        var folder = ServerBenchmarkSupport.TempFolder("import");
        try
        {
            var options = new ServerOptions { DataFolder = Path.Combine(folder, "server"), SeedDemoCatalogue = false, SoundFontPath = soundFont.Length > 0 ? soundFont : null };
            await using var server = await ServerHost.StartAsync(options);
            var core = server.Core;
            if (!core.Tools.Has(ExternalTools.RubberBand))
            {
                Console.Error.WriteLine("import: the benchmark needs rubberband (apt-get install rubberband-cli)");
                return 1;
            }
            Console.WriteLine($"{Environment.ProcessorCount} cores, rubberband {core.Tools.Find(ExternalTools.RubberBand)!.Version}, synthesizer {core.Renderer.SynthName}");

            // Six stems: a tone each, a click on every beat of 120 on the first.
            var stems = Directory.CreateDirectory(Path.Combine(folder, "stems")).FullName;
            for (var i = 0; i < 6; i++) File.WriteAllBytes(Path.Combine(stems, $"stem{i + 1}.wav"), Stem(110 * (i + 1), clicks: i == 0));
            var importer = new ImportService(core.Catalogue, core.Tools);
            var watch = Stopwatch.StartNew();
            var piece = importer.Import(stems, "bench-stems", new ImportOptions { Bpm = 120 }).Entry;
            var listed = watch.Elapsed.TotalSeconds;
            if (core.Catalogue.Find(piece.Id) == null) throw new InvalidOperationException("the stems are not listed");
            Console.WriteLine($"stems imported and listed: {ServerBenchmarkSupport.Seconds(listed)}");
            watch.Restart();
            await Task.WhenAll(Enumerable.Range(0, piece.TrackCount).Select(t => core.Renderer.GetTrackFileAsync(piece, t, 0, -12)));
            var variant = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"first tempo variant (-12 of 120, all 6 stems stretched and encoded): {ServerBenchmarkSupport.Seconds(variant)}");
            watch.Restart();
            await Task.WhenAll(Enumerable.Range(0, piece.TrackCount).Select(t => Task.Run(() => core.Renderer.RenderSamples(piece, t, 0, -12))));
            var stretchOnly = watch.Elapsed.TotalSeconds;

            // The same six files through the program alone, with the same parameters and in parallel.
            var inputs = Enumerable.Range(0, 6).Select(i =>
            {
                var path = Path.Combine(folder, $"alone{i}.wav");
                File.WriteAllBytes(path, StereoAudio.FromWav(core.Catalogue.Storage.Read($"{piece.Id}/{StemImporter.StemName(i)}")!, "stem").ToWav(asFloat: true));
                return path;
            }).ToList();
            var rubberband = core.Tools.Find(ExternalTools.RubberBand)!.Path;
            watch.Restart();
            await Task.WhenAll(inputs.Select(p => Task.Run(() =>
            {
                var psi = new ProcessStartInfo(rubberband) { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--fine", "--quiet", "--time", (120.0 / 108).ToString("R", System.Globalization.CultureInfo.InvariantCulture), "--pitch", "0", p, p + ".out.wav" })
                    psi.ArgumentList.Add(a);
                using var process = Process.Start(psi)!;
                process.WaitForExit();
            })));
            var alone = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"stretching in the server: {ServerBenchmarkSupport.Seconds(stretchOnly)}; rubberband alone on the same files: {ServerBenchmarkSupport.Seconds(alone)} (ratio {stretchOnly / alone:0.00})");

            // The demo's 3-minute piece written out as MIDI and imported, against the demo itself.
            var demo = ServerBenchmarkSupport.WriteLongPiece(core.Catalogue);
            var midi = Path.Combine(folder, "demo.mid");
            File.WriteAllBytes(midi, Midi(demo));
            watch.Restart();
            var imported = importer.Import(midi, "bench-midi", new ImportOptions()).Entry;
            var midiListed = watch.Elapsed.TotalSeconds;
            var notes = imported.Score.Tracks.Where(t => t.Instrument != "click").Sum(t => t.Notes.Count);
            Console.WriteLine($"MIDI imported and listed: {ServerBenchmarkSupport.Seconds(midiListed)} ({imported.TrackCount} tracks, {notes} notes)");
            core.Renderer.RenderTrack(demo, 0, 0, 0, out _); // warm up the synthesizer
            double Render(PieceEntry p)
            {
                var w = Stopwatch.StartNew();
                Task.WhenAll(Enumerable.Range(0, p.TrackCount).Select(t => Task.Run(() => core.Renderer.RenderTrack(p, t, 0, 0, out _)))).GetAwaiter().GetResult();
                return w.Elapsed.TotalSeconds;
            }
            var midiRender = Render(imported);
            var demoRender = Render(demo);
            Console.WriteLine($"MIDI piece rendered: {ServerBenchmarkSupport.Seconds(midiRender)}; the demo with the same notes: {ServerBenchmarkSupport.Seconds(demoRender)} (ratio {midiRender / demoRender:0.00})");

            Console.WriteLine($"import: stems listed {ServerBenchmarkSupport.Seconds(listed)}, first tempo variant {ServerBenchmarkSupport.Seconds(variant)}, stretch/rubberband alone {stretchOnly / alone:0.00}; " +
                              $"MIDI listed {ServerBenchmarkSupport.Seconds(midiListed)}, render/demo render {midiRender / demoRender:0.00}");
            return 0;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }

    private static byte[] Stem(double hz, bool clicks)
    {
        var frames = Seconds * Rate;
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        for (var i = 0; i < frames; i++)
        {
            var v = 0.25 * Math.Sin(2 * Math.PI * hz * i / Rate) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 0.25 * i / Rate));
            if (clicks && i % (Rate / 2) < 200) v += 0.5 * Math.Exp(-(i % (Rate / 2)) / 40.0);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(v, -1, 1) * 32767));
        }
        return b;
    }

    /// <summary>A piece's notes as a type 1 MIDI file at its tempo, a track per score track (the count-in left out).</summary>
    private static byte[] Midi(PieceEntry piece)
    {
        const int ppq = 480;
        var events = new MidiEventCollection(1, ppq);
        var conductor = events.AddTrack();
        conductor.Add(new TempoEvent((int)Math.Round(60_000_000 / piece.OriginalTempo), 0));
        conductor.Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        var channel = 1;
        var names = piece.Document["tracks"]!.AsArray();
        for (var t = 0; t < piece.TrackCount; t++)
        {
            var track = piece.Score.Tracks[t];
            if (track.Instrument == "click") continue;
            var list = events.AddTrack();
            var drums = track.Instrument == "drums";
            var ch = drums ? 10 : channel++;
            list.Add(new TextEvent((string)names[t]!["name"]!, MetaEventType.SequenceTrackName, 0));
            if (!drums) list.Add(new PatchChangeEvent(0, ch, track.Program));
            foreach (var n in track.Notes.Where(n => n.Start < piece.Score.LengthBeats))
            {
                var on = new NoteOnEvent((long)Math.Round(n.Start * ppq), ch, n.Pitch, n.Velocity, Math.Max(1, (int)Math.Round(n.Length * ppq)));
                list.Add(on);
                list.Add(on.OffEvent!);
            }
        }
        for (var t = 0; t < events.Tracks; t++)
        {
            var sorted = events[t].OrderBy(e => e.AbsoluteTime).ToList();
            events[t].Clear();
            foreach (var e in sorted) events[t].Add(e);
            events[t].Add(new MetaEvent(MetaEventType.EndTrack, 0, sorted.Count > 0 ? sorted[^1].AbsoluteTime : 0));
        }
        var m = new MemoryStream();
        MidiFile.Export(m, events);
        return m.ToArray();
    }
}
