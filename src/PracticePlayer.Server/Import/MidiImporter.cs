/*
 * Turns a MIDI stream into a NotatedMusic whose notes and marks are timed in seconds. Read first
 * gathers the events of all tracks, because tempo, meter and marks hold for the whole piece
 * whichever track carries them, and builds the TempoMap. Only then does it go track by track and
 * channel by channel, turning ticks into quarter notes and, through that map, into seconds.
 * Program finds a part's instrument and Clean tidies names and labels.
 */
using NAudio.Midi;

namespace PracticePlayer.Server.Import;

/// <summary>
/// Reads a standard MIDI file (type 0 or 1): a part for each track and channel that plays notes, the
/// drum channel a part of its own, the tempo map, time signatures, markers and cue points.
/// </summary>
internal static class MidiImporter
{
    private const int DrumChannel = 10;

    public static NotatedMusic Read(Stream input, string fileName)
    {
        MidiFile midi;
        try { midi = new MidiFile(input, strictChecking: false); }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            throw new ImportException($"{fileName} is not a standard MIDI file that can be read ({(e is EndOfStreamException ? "it ends too soon" : e.Message)}).", e);
        }
        if (midi.FileFormat is not (0 or 1))
            throw new ImportException($"{fileName} is a type {midi.FileFormat} MIDI file; only types 0 and 1 can be imported.");
        var ppq = (double)midi.DeltaTicksPerQuarterNote;
        if (ppq <= 0) throw new ImportException($"{fileName} counts its time in SMPTE frames, which cannot be imported; save it with ticks per quarter note.");

        var music = new NotatedMusic();
        var all = Enumerable.Range(0, midi.Tracks).SelectMany(t => midi.Events[t]).ToList();
        // Ticks become quarter notes and microseconds become quarters a minute: at 480 ticks a
        // quarter, tick 960 is position 2, and 500,000 microseconds give 120.
        var tempi = all.OfType<TempoEvent>().Select(e => (e.AbsoluteTime / ppq, 60_000_000.0 / e.MicrosecondsPerQuarterNote)).ToList();
        music.TempoGiven = tempi.Count > 0;
        var map = new TempoMap(tempi);
        music.Tempi.AddRange(map.Points);

        foreach (var ts in all.OfType<TimeSignatureEvent>().OrderBy(e => e.AbsoluteTime))
        {
            // MIDI stores the denominator as a power of two, so 3 means 8; the clamp keeps the
            // shift between 1 and 64.
            var m = new MeterPoint(ts.AbsoluteTime / ppq, ts.Numerator, 1 << Math.Clamp(ts.Denominator, 0, 6));
            if (m.Numerator <= 0) continue;
            // Of two signatures at one position the later in order wins; one that only repeats the
            // meter in force is not added.
            if (music.Meters.Count > 0 && Math.Abs(music.Meters[^1].Quarters - m.Quarters) < 1e-9) music.Meters[^1] = m;
            else if (music.Meters.Count == 0 || music.Meters[^1] with { Quarters = m.Quarters } != m) music.Meters.Add(m);
        }
        music.MeterGiven = music.Meters.Count > 0;

        foreach (var text in all.OfType<TextEvent>().Where(e => e.MetaEventType is MetaEventType.Marker or MetaEventType.CuePoint).OrderBy(e => e.AbsoluteTime))
        {
            var label = Clean(text.Text);
            if (label.Length > 0) music.Marks.Add(new ImportedMark(map.Seconds(text.AbsoluteTime / ppq), label));
        }

        var unpaired = 0;
        for (var t = 0; t < midi.Tracks; t++)
        {
            var events = midi.Events[t];
            var trackName = events.OfType<TextEvent>().Where(e => e.MetaEventType == MetaEventType.SequenceTrackName)
                .Select(e => Clean(e.Text)).FirstOrDefault(n => n.Any(char.IsLetter) && !n.Equals("untitled", StringComparison.OrdinalIgnoreCase));
            // A note-on with velocity 0 is a release in MIDI, so it must not count as a note.
            var notes = events.OfType<NoteOnEvent>().Where(n => n.Velocity > 0).ToList();
            if (notes.Count == 0)
            {
                // A conductor track's name is the title of the whole.
                if (t == 0 && trackName != null) music.Title ??= trackName;
                continue;
            }
            // In a type 0 file one track holds everything, so its name describes the piece and not
            // an instrument; the parts are then named by patch.
            if (midi.FileFormat == 0 && trackName != null) music.Title ??= trackName;
            var channels = notes.Select(n => n.Channel).Distinct().Order().ToList();
            foreach (var channel in channels)
            {
                var drums = channel == DrumChannel;
                var first = notes.Where(n => n.Channel == channel).Min(n => n.AbsoluteTime);
                // The part's own track is searched first, then the whole file, since a program
                // change may lie in another track; with none before the first note, program 0 is
                // used.
                var program = drums ? 0 : Program(events, channel, first) ?? Program(all, channel, first) ?? 0;
                string name;
                if (drums) name = channels.Count == 1 && trackName != null ? trackName : "Drums";
                else if (channels.Count == 1 && trackName != null && midi.FileFormat == 1) name = trackName;
                else name = PatchChangeEvent.GetPatchName(program);
                var part = new ImportedPart(name, program, drums);
                foreach (var n in notes.Where(n => n.Channel == channel))
                {
                    long endTick;
                    if (n.OffEvent != null) endTick = n.OffEvent.AbsoluteTime;
                    else
                    {
                        unpaired++;
                        endTick = n.AbsoluteTime + (long)ppq;
                    }
                    var start = map.Seconds(n.AbsoluteTime / ppq);
                    // A note lasts at least one tick. Both ends go through the map separately, so
                    // a tempo change inside a note counts towards its length.
                    var end = map.Seconds(Math.Max(endTick, n.AbsoluteTime + 1) / ppq);
                    part.Notes.Add(new TimedNote(n.NoteNumber, start, end - start, Math.Clamp(n.Velocity, 1, 127)));
                }
                music.Parts.Add(part);
            }
        }
        if (music.Parts.Count == 0) throw new ImportException($"{fileName} has no notes.");
        if (unpaired > 0) music.Warnings.Add($"{unpaired} notes had no end and were held one beat");
        var lastTick = all.Count > 0 ? all.Max(e => e.AbsoluteTime) : 0;
        // The piece ends at the last event or the last note's end, whichever is later, which keeps
        // silence written after the final note.
        music.EndSeconds = Math.Max(music.Parts.SelectMany(p => p.Notes).Max(n => n.Start + n.Length), map.Seconds(lastTick / ppq));
        return music;
    }

    /// <summary>
    /// The cast to int? makes "no program change" come back as null, distinct from program 0, so
    /// the caller can try its next source.
    /// </summary>
    private static int? Program(IEnumerable<MidiEvent> events, int channel, long before) =>
        events.OfType<PatchChangeEvent>().Where(p => p.Channel == channel && p.AbsoluteTime <= before)
            .OrderBy(p => p.AbsoluteTime).Select(p => (int?)p.Patch).LastOrDefault();

    private static string Clean(string? text) => new string((text ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
}
