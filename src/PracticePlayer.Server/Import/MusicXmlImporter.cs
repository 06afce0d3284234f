/*
 * Turns a MusicXML score into a NotatedMusic timed in seconds. MusicXmlImporter unpacks and parses
 * the bytes and checks the root; a Reader, made for one score, does the rest. It parses each
 * part's written measures into notes, tempi and marks placed in quarter notes from the measure's
 * start, then PlayOrder lists the measures as they sound. Read lays them end to end in that order,
 * builds the TempoMap from the tempi met on the way, and only then converts positions to seconds.
 * _music and _skipped gather the result and the warnings.
 */
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;

namespace PracticePlayer.Server.Import;

/// <summary>
/// Reads a partwise MusicXML score (plain or compressed .mxl): parts with their names and MIDI programs,
/// tempo from metronome and sound marks, meters, rehearsal marks, repeats, endings and jumps played
/// out in order, tied notes joined, chords and voices kept. Grace notes, ornaments and lyrics are
/// left out with one warning.
/// </summary>
internal static class MusicXmlImporter
{
    private const int MaxPlayedMeasures = 20_000;

    public static NotatedMusic Read(byte[] bytes, string fileName)
    {
        XDocument doc;
        // Both steps parse XML, the archive's container file included, so one catch covers them;
        // an ImportException from FromArchive passes through unchanged.
        try { doc = Parse(IsZip(bytes) ? FromArchive(bytes, fileName) : bytes); }
        catch (XmlException e) { throw new ImportException($"{fileName} is not well-formed MusicXML ({e.Message}).", e); }
        var root = doc.Root!;
        if (root.Name.LocalName == "score-timewise")
            throw new ImportException($"{fileName} is a timewise MusicXML score; save it as partwise MusicXML.");
        if (root.Name.LocalName != "score-partwise")
            throw new ImportException($"{fileName} is XML but not a MusicXML score (its root is <{root.Name.LocalName}>).");
        return new Reader(root, fileName).Read();
    }

    private static bool IsZip(byte[] b) => b.Length > 4 && b[0] == 'P' && b[1] == 'K' && b[2] == 3 && b[3] == 4;

    private static XDocument Parse(byte[] bytes)
    {
        // Scores carry a DOCTYPE naming the MusicXML DTD; it is not fetched, and no entity is expanded.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, MaxCharactersInDocument = 256L << 20 };
        // The reader gets bytes, not a string, so it can detect the encoding from the byte order
        // mark or XML declaration. A document over the character limit raises XmlException, which
        // Read reports.
        using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
        return XDocument.Load(reader);
    }

    /// <summary>
    /// Finds the score by the path in the container file, or, when that gives none, takes the first
    /// .musicxml or .xml entry outside META-INF. A path that names no entry fails without trying
    /// the fallback.
    /// </summary>
    private static byte[] FromArchive(byte[] bytes, string fileName)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            string? path = null;
            if (zip.GetEntry("META-INF/container.xml") is { } container)
            {
                using var s = container.Open();
                path = Parse(ReadAll(s, 1 << 20)).Descendants().FirstOrDefault(e => e.Name.LocalName == "rootfile")?.Attribute("full-path")?.Value;
            }
            path ??= zip.Entries.Select(e => e.FullName)
                .FirstOrDefault(n => !n.StartsWith("META-INF/", StringComparison.OrdinalIgnoreCase) &&
                                     (n.EndsWith(".musicxml", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)));
            var entry = path == null ? null : zip.GetEntry(path);
            if (entry == null) throw new ImportException($"{fileName} is a compressed MusicXML file without a score inside.");
            using var score = entry.Open();
            return ReadAll(score, (int)PieceImporter.MaxScoreBytes * 4);
        }
        catch (InvalidDataException e) { throw new ImportException($"{fileName} is a damaged compressed MusicXML file ({e.Message}).", e); }
    }

    // An archive's entry says its own size; the bytes read are what count.
    private static byte[] ReadAll(Stream s, int limit)
    {
        var m = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer)) > 0)
        {
            m.Write(buffer, 0, n);
            // Checked after each block, so unpacking stops at most one buffer past the limit,
            // however large the entry is.
            if (m.Length > limit) throw new ImportException("the compressed score unpacks to more than a score can be.");
        }
        return m.ToArray();
    }

    /// <summary>
    /// Program is zero-based. Unpitched maps an instrument's id to the zero-based MIDI key it
    /// sounds, which ReadInfo fills and Read looks up for percussion notes.
    /// </summary>
    private sealed record PartInfo(string Id, string Name, int Program, bool DrumChannel, Dictionary<string, int> Unpitched);

    private sealed class Reader(XElement root, string fileName)
    {
        private readonly NotatedMusic _music = new();
        /// <summary>
        /// A set, so that a thousand lyrics make one entry; sorted, so that the warning lists the
        /// kinds in a fixed order.
        /// </summary>
        private readonly SortedSet<string> _skipped = new(StringComparer.Ordinal);

        public NotatedMusic Read()
        {
            _music.Title = Text(root.Element("work")?.Element("work-title")) ?? Text(root.Element("movement-title"));
            _music.Composer = root.Element("identification")?.Elements("creator").Where(c => (string?)c.Attribute("type") == "composer").Select(Text).FirstOrDefault(t => t != null);
            var infos = (root.Element("part-list")?.Elements("score-part") ?? []).Select(ReadInfo).ToDictionary(p => p.Id, StringComparer.Ordinal);
            var parts = root.Elements("part").ToList();
            if (parts.Count == 0) throw new ImportException($"{fileName} has no parts.");
            var measureLists = parts.Select(p => p.Elements("measure").ToList()).ToList();
            var count = measureLists.Max(m => m.Count);
            if (count == 0) throw new ImportException($"{fileName} has no measures.");

            // Every part's measures, with their length in quarter notes; a measure lasts as long as its longest part.
            var parsed = measureLists.Select(list => ParseMeasures(list)).ToList();
            // A part with fewer measures counts as 0 here, so it never shortens a measure that
            // another part fills.
            var lengths = new double[count];
            for (var i = 0; i < count; i++)
                lengths[i] = parsed.Select(p => i < p.Count ? p[i].Length : 0).Max();

            // Repeats and jumps are read from one part only, the one with the most measures, or
            // the first of several equally long; the order then holds for all parts.
            var order = PlayOrder(measureLists.OrderByDescending(m => m.Count).First());
            var starts = new List<double>();
            var at = 0.0;
            foreach (var m in order)
            {
                // starts[k] is where the k-th played measure begins, in quarter notes. Measures 0,
                // 1, 0 of four quarters each start at 0, 4 and 8, and the piece ends at 12.
                starts.Add(at);
                at += lengths[m];
            }
            var endQuarters = at;

            // Tempo, meter and marks along the played order; the first part that gives them wins where parts agree.
            var tempi = new SortedDictionary<double, double>();
            var meters = new List<MeterPoint>();
            var marks = new List<(double Quarters, string Label)>();
            for (var k = 0; k < order.Count; k++)
            {
                foreach (var p in parsed)
                {
                    if (order[k] >= p.Count) continue;
                    var m = p[order[k]];
                    // TryAdd keeps the first tempo given for a position: an earlier part wins over
                    // a later one, and within a part the first one recorded. The loop below
                    // likewise keeps a label only where it first sounds, so a repeated section is
                    // not marked twice.
                    foreach (var (pos, bpm) in m.Tempi) tempi.TryAdd(starts[k] + pos, bpm);
                    foreach (var (pos, label) in m.Marks)
                        if (marks.All(x => x.Label != label)) marks.Add((starts[k] + pos, label));
                }
                // A measure's Meter is null unless it states a time signature, so this is the
                // first part that states one here. It is added only when it differs from the last
                // one added.
                var meter = parsed.Select(p => order[k] < p.Count ? p[order[k]].Meter : null).FirstOrDefault(x => x != null);
                if (meter is { } mt && (meters.Count == 0 || (meters[^1].Numerator, meters[^1].Denominator) != mt))
                    meters.Add(new MeterPoint(starts[k], mt.Item1, mt.Item2));
            }
            _music.TempoGiven = tempi.Count > 0;
            var map = new TempoMap(tempi.Select(t => (t.Key, t.Value)));
            _music.Tempi.AddRange(map.Points);
            _music.Meters.AddRange(meters);
            _music.MeterGiven = meters.Count > 0;
            _music.Marks.AddRange(marks.OrderBy(m => m.Quarters).Select(m => new ImportedMark(map.Seconds(m.Quarters), m.Label)));

            for (var pi = 0; pi < parts.Count; pi++)
            {
                var id = (string?)parts[pi].Attribute("id") ?? "";
                // A part missing from the part list still plays, as "Part 1", "Part 2" and so on,
                // with program 0.
                var info = infos.GetValueOrDefault(id) ?? new PartInfo(id, $"Part {pi + 1}", 0, false, []);
                var measures = parsed[pi];
                var drums = info.DrumChannel || measures.Any(m => m.Notes.Any(n => n.Unpitched != null));
                var part = new ImportedPart(info.Name, info.Program, drums);
                // Tied notes join across the played order, so a tie into a repeat's first ending holds on.
                var open = new Dictionary<(int Pitch, int Voice), int>();
                // open holds indexes into this list, so notes are only added or extended here,
                // never removed or sorted, until the part is done.
                var raw = new List<(int Pitch, double Start, double End, int Velocity)>();
                for (var k = 0; k < order.Count; k++)
                {
                    if (order[k] >= measures.Count) continue;
                    foreach (var n in measures[order[k]].Notes)
                    {
                        // The instrument's key from the part list comes first; the pitch taken
                        // from the note's place on the staff serves when the list has none.
                        var pitch = n.Unpitched is { } instrument ? info.Unpitched.GetValueOrDefault(instrument, n.Pitch) : n.Pitch;
                        // Transposition and accidentals are applied before this without a limit,
                        // so keys that MIDI cannot hold are dropped here.
                        if (pitch is < 0 or > 127) continue;
                        var start = starts[k] + n.Start;
                        var end = start + n.Length;
                        // A tie joins only when the held note ends where this one starts, within a
                        // millionth of a quarter; otherwise the note sounds anew. A note from 2 to
                        // 4 tied to one from 4 to 6 becomes a single note from 2 to 6.
                        if (n.TieStop && open.TryGetValue((pitch, n.Voice), out var index) && Math.Abs(raw[index].End - start) < 1e-6)
                        {
                            raw[index] = raw[index] with { End = end };
                            // A note in the middle of a chain both stops and starts a tie, so its
                            // entry stays open for the next one.
                            if (!n.TieStart) open.Remove((pitch, n.Voice));
                            continue;
                        }
                        raw.Add((pitch, start, end, n.Velocity));
                        if (n.TieStart) open[(pitch, n.Voice)] = raw.Count - 1;
                    }
                }
                foreach (var (pitch, start, end, velocity) in raw)
                {
                    // Conversion waits until ties are joined, so a held note spanning a tempo
                    // change gets its true length.
                    var s = map.Seconds(start);
                    part.Notes.Add(new TimedNote(pitch, s, map.Seconds(end) - s, velocity));
                }
                _music.Parts.Add(part);
            }
            if (_music.Parts.All(p => p.Notes.Count == 0)) throw new ImportException($"{fileName} has no notes.");
            // The end of the last played measure, not of the last note, so closing rests count.
            _music.EndSeconds = map.Seconds(endQuarters);
            if (_skipped.Count > 0) _music.Warnings.Add("left out what is not played: " + string.Join(", ", _skipped));
            return _music;
        }

        private static PartInfo ReadInfo(XElement sp)
        {
            var id = (string?)sp.Attribute("id") ?? "";
            var name = Text(sp.Element("part-name")) ?? Text(sp.Element("part-abbreviation")) ?? id;
            var midi = sp.Elements("midi-instrument").ToList();
            // MusicXML numbers programs from 1 and MIDI from 0, so 41 becomes 40. The first
            // instrument with a program speaks for the whole part; unpitched keys below shift by
            // one in the same way.
            var program = midi.Select(m => Int(m.Element("midi-program"))).FirstOrDefault(p => p != null) is { } p ? Math.Clamp(p - 1, 0, 127) : 0;
            var drums = midi.Any(m => Int(m.Element("midi-channel")) == 10);
            var unpitched = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var m in midi)
                if ((string?)m.Attribute("id") is { } iid && Int(m.Element("midi-unpitched")) is { } key) unpitched[iid] = Math.Clamp(key - 1, 0, 127);
            return new PartInfo(id, name, program, drums, unpitched);
        }

        /// <summary>
        /// Start and Length are in quarter notes, Start from the beginning of the measure.
        /// Unpitched is null for a pitched note; an empty string still marks percussion, only
        /// without a known instrument.
        /// </summary>
        private sealed record Note(int Pitch, string? Unpitched, double Start, double Length, int Voice, int Velocity, bool TieStart, bool TieStop);

        private sealed class Measure
        {
            public double Length;
            public (int, int)? Meter;
            public List<Note> Notes { get; } = [];
            public List<(double Position, double QuarterBpm)> Tempi { get; } = [];
            public List<(double Position, string Label)> Marks { get; } = [];
        }

        /// <summary>
        /// Parses one part's measures in written order. Divisions, transposition, loudness and
        /// meter carry over from measure to measure until changed, so the list must be whole and in
        /// order, not in played order.
        /// </summary>
        private List<Measure> ParseMeasures(List<XElement> measures)
        {
            var result = new List<Measure>();
            var divisions = 1.0;
            var transpose = 0;
            var velocity = 80;
            (int, int) meter = (4, 4);
            foreach (var me in measures)
            {
                var m = new Measure();
                // pos is the writing cursor, max the furthest point it reached, and lastStart the
                // start that following chord notes share. max gives the measure's length, because
                // a backup may leave pos short of the end.
                double pos = 0, max = 0, lastStart = 0;
                foreach (var e in me.Elements())
                {
                    switch (e.Name.LocalName)
                    {
                        case "attributes":
                            // Divisions are the duration units in a quarter note, and durations
                            // are divided by them, so zero or unreadable values leave the former
                            // in force. With 4 divisions a duration of 6 is 1.5 quarters.
                            if (Double(e.Element("divisions")) is > 0 and var d) divisions = d;
                            // Beats that are no plain whole number, such as "3+2", leave the
                            // former meter standing.
                            if (e.Element("time") is { } time && Int(time.Element("beats")) is > 0 and var beats && Int(time.Element("beat-type")) is > 0 and var type)
                                m.Meter = meter = (beats, type);
                            // Written pitch plus this is sounding pitch, in semitones: chromatic
                            // -2 with octave-change -1 gives -14. Percussion notes are not
                            // shifted.
                            if (e.Element("transpose") is { } tr)
                                transpose = (Int(tr.Element("chromatic")) ?? 0) + 12 * (Int(tr.Element("octave-change")) ?? 0);
                            break;
                        case "backup":
                            // Moves the cursor back so that another voice can be written over the
                            // same time; it cannot go before the measure's start.
                            pos = Math.Max(0, pos - (Double(e.Element("duration")) ?? 0) / divisions);
                            break;
                        case "forward":
                            pos += (Double(e.Element("duration")) ?? 0) / divisions;
                            // Skipped time counts towards the measure's length even when no note
                            // follows it.
                            max = Math.Max(max, pos);
                            break;
                        case "direction":
                            foreach (var dt in e.Elements("direction-type"))
                            {
                                foreach (var r in dt.Elements("rehearsal"))
                                    if (Text(r) is { } label) m.Marks.Add((pos, label));
                                // Recorded before the direction's own sound element, so when both
                                // give a tempo at this position the printed mark wins in Read.
                                if (dt.Element("metronome") is { } metro && Metronome(metro) is { } bpm) m.Tempi.Add((pos, bpm));
                            }
                            if (e.Element("sound") is { } ds) Sound(ds, pos, m, ref velocity);
                            break;
                        case "sound":
                            Sound(e, pos, m, ref velocity);
                            break;
                        case "note":
                            // A grace note has no duration of its own, so it is left before the
                            // cursor or lastStart changes.
                            if (e.Element("grace") != null) { _skipped.Add("grace notes"); break; }
                            if (e.Element("cue") != null) { _skipped.Add("cue notes"); break; }
                            // Lyrics and ornaments are only noted for the warning; the note that
                            // carries them still plays.
                            if (e.Element("lyric") != null) _skipped.Add("lyrics");
                            if (e.Element("notations")?.Element("ornaments") != null) _skipped.Add("ornaments");
                            var length = (Double(e.Element("duration")) ?? 0) / divisions;
                            var chord = e.Element("chord") != null;
                            // A chord note starts with the note before it and leaves the cursor
                            // alone, or a triad would take three times its length.
                            var start = chord ? lastStart : pos;
                            if (!chord)
                            {
                                lastStart = pos;
                                pos += length;
                                max = Math.Max(max, pos);
                            }
                            // Leaves only now because a rest must first move the cursor, so that
                            // what follows it starts on time.
                            if (e.Element("rest") != null || length <= 0) break;
                            var voice = Int(e.Element("voice")) ?? 1;
                            // Dynamics are a percentage of velocity 90: 100 gives 90, and 150
                            // gives 135, held to 127. A note's own value does not change the
                            // running velocity.
                            var v = (double?)e.Attribute("dynamics") is { } dyn ? Math.Clamp((int)Math.Round(dyn * 0.9), 1, 127) : velocity;
                            var ties = e.Elements("tie").Select(t => (string?)t.Attribute("type")).ToList();
                            if (e.Element("pitch") is { } p && PitchOf(p) is { } midi)
                                m.Notes.Add(new Note(midi + transpose, null, start, length, voice, v, ties.Contains("start"), ties.Contains("stop")));
                            else if (e.Element("unpitched") is { } u)
                            {
                                var instrument = (string?)e.Element("instrument")?.Attribute("id") ?? "";
                                var shown = PitchOf(u, "display-step", "display-octave") ?? 38;
                                m.Notes.Add(new Note(shown, instrument, start, length, voice, v, ties.Contains("start"), ties.Contains("stop")));
                            }
                            break;
                    }
                }
                // A pickup bar is as long as its notes; an empty bar as long as its meter.
                m.Length = max > 0 ? max : meter.Item1 * 4.0 / meter.Item2;
                result.Add(m);
            }
            return result;
        }

        /// <summary>
        /// Velocity is passed by reference because a loudness holds for the notes after it, across
        /// later measures too, until the next one. A value of 0 becomes velocity 1.
        /// </summary>
        private static void Sound(XElement s, double pos, Measure m, ref int velocity)
        {
            if ((double?)s.Attribute("tempo") is > 0 and var tempo) m.Tempi.Add((pos, tempo));
            if ((double?)s.Attribute("dynamics") is >= 0 and var dyn) velocity = Math.Clamp((int)Math.Round(dyn * 0.9), 1, 127);
        }

        /// <summary>
        /// Gives the tempo in quarter notes a minute, or null when the mark has no beat unit or no
        /// readable number above 0, as with "c. 120". A dotted quarter at 80 gives 80 * 1.5 = 120.
        /// An unknown unit counts as a quarter.
        /// </summary>
        private static double? Metronome(XElement metro)
        {
            var perMinute = Double(metro.Element("per-minute"));
            var unit = Text(metro.Element("beat-unit"));
            if (perMinute is not > 0 || unit == null) return null;
            double quarters = unit switch
            {
                "whole" => 4, "half" => 2, "quarter" => 1, "eighth" => 0.5, "16th" => 0.25, "32nd" => 0.125, "breve" => 8, _ => 1,
            };
            // Each dot adds half of what the one before added: a double-dotted quarter is 1 + 0.5
            // + 0.25 = 1.75 quarters.
            var dot = quarters / 2;
            foreach (var _ in metro.Elements("beat-unit-dot"))
            {
                quarters += dot;
                dot /= 2;
            }
            return perMinute * quarters;
        }

        /// <summary>
        /// Gives the MIDI key, with C4 as 60: (4 + 1) * 12 + 0. B flat 3 is 4 * 12 + 11 - 1 = 58.
        /// Null when step or octave is missing or unknown; the result is not limited to 0 to 127.
        /// The element names are parameters so that percussion can pass its display names.
        /// </summary>
        private static int? PitchOf(XElement p, string step = "step", string octave = "octave")
        {
            var s = Text(p.Element(step));
            var o = Int(p.Element(octave));
            if (s == null || o == null) return null;
            int? semis = s.ToUpperInvariant() switch { "C" => 0, "D" => 2, "E" => 4, "F" => 5, "G" => 7, "A" => 9, "B" => 11, _ => null };
            if (semis == null) return null;
            var alter = (int)Math.Round(Double(p.Element("alter")) ?? 0);
            return (o.Value + 1) * 12 + semis.Value + alter;
        }

        /// <summary>The order in which the measures sound: repeats taken, endings chosen by the pass, D.C., D.S., Fine and To Coda followed.</summary>
        private List<int> PlayOrder(List<XElement> measures)
        {
            var n = measures.Count;
            var order = new List<int>();
            var repeatStart = 0;
            var pass = 1;
            // Two kinds of key share this dictionary. Key i, for a measure with a backward repeat,
            // holds the pass now under way. Key -i - 1, always negative even for measure 0, flags
            // that measure i was just reached by a repeat and must ignore its forward sign once.
            var passes = new Dictionary<int, int>();
            var jumped = false;
            string? toCoda = null;
            var i = 0;
            while (i < n)
            {
                // Limits the played list, so a huge repeat count or a loop of signs ends in an
                // error instead of filling memory.
                if (order.Count > MaxPlayedMeasures) throw new ImportException($"{fileName}: its repeats and jumps never end.");
                var m = measures[i];
                var bars = m.Elements("barline").ToList();
                if (bars.Any(b => (string?)b.Element("repeat")?.Attribute("direction") == "forward") && !passes.ContainsKey(-i - 1))
                {
                    repeatStart = i;
                    pass = 1;
                }
                passes.Remove(-i - 1);
                var ending = bars.Select(b => b.Element("ending")).FirstOrDefault(e => (string?)e?.Attribute("type") == "start");
                if (ending != null)
                {
                    var numbers = Numbers((string?)ending.Attribute("number"));
                    var stop = EndingStop(measures, i);
                    // After a D.C. or D.S. only the last ending plays, the one with no other
                    // ending right behind it. Before that the pass decides, and an ending without
                    // numbers always plays. With a first ending in measure 2 and a second in
                    // measure 3, the order is 0, 1, 2, 0, 1, 3.
                    var play = jumped ? !NextIsEnding(measures, stop) : numbers.Contains(pass) || numbers.Count == 0;
                    if (!play)
                    {
                        i = stop + 1;
                        continue;
                    }
                }
                order.Add(i);
                var sounds = m.Descendants("sound").ToList();
                // Fine counts only after a jump; the first time through the music plays past it.
                // The measure was already added, so it is the last to sound. With Fine in measure
                // 1 and D.C. in measure 3, the order is 0, 1, 2, 3, 0, 1.
                if (jumped && sounds.Any(s => (string?)s.Attribute("fine") is { } f && f != "no")) break;
                if (jumped && toCoda == null && sounds.Select(s => (string?)s.Attribute("tocoda")).FirstOrDefault(t => t != null) is { } coda)
                {
                    var target = FindSound(measures, "coda", coda);
                    // Only a coda further on is followed. This keeps the jump from going
                    // backwards, and when no sign is found (-1) the music plays straight on.
                    if (target > i)
                    {
                        toCoda = coda;
                        i = target;
                        continue;
                    }
                }
                var backward = bars.Select(b => b.Element("repeat")).FirstOrDefault(r => (string?)r?.Attribute("direction") == "backward");
                // Repeats are not taken again after a D.C. or D.S.
                if (backward != null && !jumped)
                {
                    var times = (int?)backward.Attribute("times") ?? Math.Max(2, SectionEndings(measures, repeatStart, i));
                    // No entry means that the first pass has just ended, hence the default of 1.
                    // With times at 2, the first arrival goes back and the second goes on.
                    var done = passes.GetValueOrDefault(i, 1);
                    if (done < times)
                    {
                        passes[i] = done + 1;
                        pass = done + 1;
                        // Back at the repeat's start its forward sign must not start a new section.
                        passes[-repeatStart - 1] = 0;
                        i = repeatStart;
                        continue;
                    }
                    // The section is done: its count is cleared, and a later repeat without a
                    // forward sign goes back to the measure after this one.
                    passes.Remove(i);
                    pass = 1;
                    repeatStart = i + 1;
                }
                // Reached only when no repeat sent the music back, so a D.C. or D.S. in a measure
                // with a repeat waits until its passes are done. Just one such jump is taken, as
                // jumped is not reset.
                if (!jumped && sounds.FirstOrDefault(s => (string?)s.Attribute("dacapo") == "yes") != null)
                {
                    jumped = true;
                    i = 0;
                    continue;
                }
                if (!jumped && sounds.Select(s => (string?)s.Attribute("dalsegno")).FirstOrDefault(t => t != null) is { } segno)
                {
                    jumped = true;
                    // A segno that cannot be found gives -1, which becomes 0, so the music then
                    // starts over as with a D.C.
                    i = Math.Max(0, FindSound(measures, "segno", segno));
                    continue;
                }
                i++;
            }
            return order;
        }

        /// <summary>
        /// Returns the first measure whose sound element carries this value, or failing that the
        /// first with the attribute at all, or -1 when there is none.
        /// </summary>
        private static int FindSound(List<XElement> measures, string attribute, string value)
        {
            for (var j = 0; j < measures.Count; j++)
                if (measures[j].Descendants("sound").Any(s => (string?)s.Attribute(attribute) == value)) return j;
            // A sign named otherwise: the only one of its kind will do.
            for (var j = 0; j < measures.Count; j++)
                if (measures[j].Descendants("sound").Any(s => s.Attribute(attribute) != null)) return j;
            return -1;
        }

        /// <summary>
        /// Returns the index of the measure where the ending that begins at from closes; an ending
        /// with no closing sign counts as one measure long.
        /// </summary>
        private static int EndingStop(List<XElement> measures, int from)
        {
            for (var j = from; j < measures.Count; j++)
                if (measures[j].Elements("barline").Any(b => (string?)b.Element("ending")?.Attribute("type") is "stop" or "discontinue")) return j;
            return from;
        }

        private static bool NextIsEnding(List<XElement> measures, int stop) =>
            stop + 1 < measures.Count && measures[stop + 1].Elements("barline").Any(b => (string?)b.Element("ending")?.Attribute("type") == "start");

        // How often a section plays when its backward repeat does not say: as many times as its endings count.
        private static int SectionEndings(List<XElement> measures, int start, int at)
        {
            // Takes the highest number among the endings: "1, 2" followed by "3" gives 3 passes.
            // The scan goes on past the backward repeat because the last ending lies behind it,
            // and stops there at the first measure that starts no ending. It gives 0 without
            // endings, which the caller raises to 2.
            var most = 0;
            for (var j = start; j < measures.Count; j++)
            {
                var e = measures[j].Elements("barline").Select(b => b.Element("ending")).FirstOrDefault(x => (string?)x?.Attribute("type") == "start");
                if (e != null) most = Math.Max(most, Numbers((string?)e.Attribute("number")).DefaultIfEmpty(0).Max());
                else if (j > at) break;
            }
            return most;
        }

        /// <summary>
        /// Reads "1, 2" as 1 and 2, and "1." as 1; pieces that are no positive number are dropped.
        /// An empty list tells PlayOrder to play the ending on every pass.
        /// </summary>
        private static List<int> Numbers(string? text) =>
            (text ?? "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries)
                .Select(t => int.TryParse(t.TrimEnd('.'), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1).Where(v => v > 0).ToList();

        /// <summary>
        /// Blank text comes back as null, so the ?? chains move on to the next source instead of
        /// keeping an empty title or name.
        /// </summary>
        private static string? Text(XElement? e) => e == null || string.IsNullOrWhiteSpace(e.Value) ? null : e.Value.Trim();

        private static int? Int(XElement? e) => e != null && int.TryParse(e.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

        /// <summary>
        /// Missing, unreadable and non-finite values are all null, so callers choose a default with
        /// ?? and no NaN or infinity enters the positions.
        /// </summary>
        private static double? Double(XElement? e) =>
            e != null && double.TryParse(e.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
    }
}
