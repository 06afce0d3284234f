using System.Buffers.Binary;
using NAudio.Midi;

namespace PracticePlayer.Server.Tests.Import;

/// <summary>Small input files for the importer, made here: MIDI written with NAudio, MusicXML as text, WAV stems from sines and clicks.</summary>
internal static class ImportFixtures
{
    public const int Ppq = 480;

    /// <summary>
    /// Type 1, 3/4: a conductor track ("Fixture Song", 100 bpm, a marker "Verse" at bar 2, 50 bpm from bar 3),
    /// a flute, a drum track, and a track that plays two channels (piano and bass).
    /// </summary>
    public static byte[] Midi()
    {
        var events = new MidiEventCollection(1, Ppq);
        var conductor = events.AddTrack();
        conductor.Add(new TextEvent("Fixture Song", MetaEventType.SequenceTrackName, 0));
        conductor.Add(new TempoEvent(600_000, 0));
        conductor.Add(new TimeSignatureEvent(0, 3, 2, 24, 8));
        conductor.Add(new TextEvent("Verse", MetaEventType.Marker, 3 * Ppq));
        conductor.Add(new TempoEvent(1_200_000, 6 * Ppq));
        conductor.Add(new MetaEvent(MetaEventType.EndTrack, 0, 9 * Ppq));

        var flute = events.AddTrack();
        flute.Add(new TextEvent("Flute", MetaEventType.SequenceTrackName, 0));
        flute.Add(new PatchChangeEvent(0, 1, 73));
        Note(flute, 1, 72, 0, Ppq);
        Note(flute, 1, 74, 7 * Ppq, Ppq);
        flute.Add(new MetaEvent(MetaEventType.EndTrack, 0, 9 * Ppq));

        var drums = events.AddTrack();
        drums.Add(new TextEvent("Kit", MetaEventType.SequenceTrackName, 0));
        for (var b = 0; b < 9; b++) Note(drums, 10, 36, b * Ppq, Ppq / 2);
        drums.Add(new MetaEvent(MetaEventType.EndTrack, 0, 9 * Ppq));

        var two = events.AddTrack();
        two.Add(new PatchChangeEvent(0, 2, 0));
        two.Add(new PatchChangeEvent(0, 3, 32));
        Note(two, 2, 60, 0, 3 * Ppq);
        Note(two, 2, 64, 0, 3 * Ppq);
        Note(two, 3, 36, 0, 3 * Ppq);
        two.Add(new MetaEvent(MetaEventType.EndTrack, 0, 9 * Ppq));

        for (var t = 0; t < events.Tracks; t++) SortTrack(events[t]);
        var m = new MemoryStream();
        MidiFile.Export(m, events);
        return m.ToArray();
    }

    /// <summary>Type 0: one track named "Solo and Kit" playing a violin on channel 1 and drums on channel 10, at 90 bpm in 6/8.</summary>
    public static byte[] MidiType0()
    {
        var events = new MidiEventCollection(0, Ppq);
        var t = events.AddTrack();
        t.Add(new TextEvent("Solo and Kit", MetaEventType.SequenceTrackName, 0));
        t.Add(new TempoEvent(666_667, 0));
        t.Add(new TimeSignatureEvent(0, 6, 3, 24, 8));
        t.Add(new TextEvent("Chorus", MetaEventType.CuePoint, 6 * Ppq));
        t.Add(new PatchChangeEvent(0, 1, 40));
        for (var i = 0; i < 12; i++)
        {
            Note(t, 1, 67 + i % 5, i * Ppq / 2, Ppq / 2);
            Note(t, 10, 38, i * Ppq / 2, Ppq / 4);
        }
        t.Add(new MetaEvent(MetaEventType.EndTrack, 0, 6 * Ppq + 1));
        SortTrack(t);
        var m = new MemoryStream();
        MidiFile.Export(m, events);
        return m.ToArray();
    }

    /// <summary>
    /// A score of one part whose bars each hold one whole note, C4 in bar 1, D4 in bar 2 and so on, with
    /// <paramref name="sounds"/> giving a bar its &lt;sound&gt; attributes (segno, tocoda, dalsegno, coda, fine, dacapo).
    /// </summary>
    public static string Jumps(params string[] sounds)
    {
        string[] steps = ["C", "D", "E", "F", "G", "A", "B"];
        var bars = string.Concat(sounds.Select((sound, i) =>
            $"<measure number=\"{i + 1}\">" + (i == 0 ? "<attributes><divisions>1</divisions><time><beats>4</beats><beat-type>4</beat-type></time></attributes>" : "") +
            (sound.Length > 0 ? $"<direction><direction-type><words>jump</words></direction-type><sound {sound}/></direction>" : "") +
            $"<note><pitch><step>{steps[i]}</step><octave>4</octave></pitch><duration>4</duration></note></measure>"));
        return $"<score-partwise version=\"4.0\"><part-list><score-part id=\"P1\"><part-name>Flute</part-name></score-part></part-list><part id=\"P1\">{bars}</part></score-partwise>";
    }

    /// <summary>A MIDI file with a tempo and a track name but not one note.</summary>
    public static byte[] MidiWithoutNotes()
    {
        var events = new MidiEventCollection(1, Ppq);
        var t = events.AddTrack();
        t.Add(new TextEvent("Empty", MetaEventType.SequenceTrackName, 0));
        t.Add(new TempoEvent(500_000, 0));
        t.Add(new MetaEvent(MetaEventType.EndTrack, 0, 4 * Ppq));
        var m = new MemoryStream();
        MidiFile.Export(m, events);
        return m.ToArray();
    }

    private static void Note(IList<MidiEvent> track, int channel, int key, long at, int length)
    {
        var on = new NoteOnEvent(at, channel, key, 90, length);
        track.Add(on);
        track.Add(on.OffEvent!);
    }

    private static void SortTrack(IList<MidiEvent> track)
    {
        var sorted = track.OrderBy(e => e.AbsoluteTime).ThenBy(e => MidiEvent.IsEndTrack(e) ? 1 : 0).ToList();
        track.Clear();
        foreach (var e in sorted) track.Add(e);
    }

    /// <summary>
    /// 4/4 at 120, one part in two voices: bar 1 (rehearsal A, start of a repeat) holds a tied C4 and two
    /// G3s below; bar 2 is the first ending, bar 3 the second; bar 4 (rehearsal B, now 60) a chord F4+A4
    /// with a lyric and a grace note before G4.
    /// </summary>
    public const string MusicXml = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE score-partwise PUBLIC "-//Recordare//DTD MusicXML 4.0 Partwise//EN" "http://www.musicxml.org/dtds/partwise.dtd">
        <score-partwise version="4.0">
          <work><work-title>Little Repeat</work-title></work>
          <identification><creator type="composer">A. Tester</creator></identification>
          <part-list>
            <score-part id="P1"><part-name>Clarinet</part-name>
              <midi-instrument id="P1-I1"><midi-channel>1</midi-channel><midi-program>72</midi-program></midi-instrument>
            </score-part>
          </part-list>
          <part id="P1">
            <measure number="1">
              <barline location="left"><repeat direction="forward"/></barline>
              <attributes><divisions>2</divisions><time><beats>4</beats><beat-type>4</beat-type></time></attributes>
              <direction><direction-type><rehearsal>A</rehearsal></direction-type><sound tempo="120"/></direction>
              <note><pitch><step>C</step><octave>4</octave></pitch><duration>4</duration><tie type="start"/><voice>1</voice></note>
              <note><pitch><step>C</step><octave>4</octave></pitch><duration>4</duration><tie type="stop"/><voice>1</voice></note>
              <backup><duration>8</duration></backup>
              <note><pitch><step>G</step><octave>3</octave></pitch><duration>4</duration><voice>2</voice></note>
              <note><pitch><step>G</step><octave>3</octave></pitch><duration>4</duration><voice>2</voice></note>
            </measure>
            <measure number="2">
              <barline location="left"><ending number="1" type="start"/></barline>
              <note><pitch><step>D</step><octave>4</octave></pitch><duration>8</duration><voice>1</voice></note>
              <barline location="right"><ending number="1" type="stop"/><repeat direction="backward"/></barline>
            </measure>
            <measure number="3">
              <barline location="left"><ending number="2" type="start"/></barline>
              <note><pitch><step>E</step><alter>-1</alter><octave>4</octave></pitch><duration>8</duration><voice>1</voice></note>
              <barline location="right"><ending number="2" type="discontinue"/></barline>
            </measure>
            <measure number="4">
              <direction><direction-type><rehearsal>B</rehearsal></direction-type><sound tempo="60"/></direction>
              <note><pitch><step>F</step><octave>4</octave></pitch><duration>4</duration><voice>1</voice><lyric><text>la</text></lyric></note>
              <note><chord/><pitch><step>A</step><octave>4</octave></pitch><duration>4</duration><voice>1</voice></note>
              <note><grace/><pitch><step>A</step><octave>4</octave></pitch><voice>1</voice></note>
              <note><pitch><step>G</step><octave>4</octave></pitch><duration>4</duration><voice>1</voice></note>
            </measure>
          </part>
        </score-partwise>
        """;

    public const int Rate = 44100;

    /// <summary>A sine of <paramref name="hz"/> with a click (a single full-scale sample) at <paramref name="clickAt"/> seconds.</summary>
    public static float[] SineWithClick(double hz, double seconds, double clickAt, int rate = Rate, float level = 0.3f)
    {
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++) s[i] = level * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        s[(int)Math.Round(clickAt * rate)] = 1f;
        return s;
    }

    /// <summary>Clicks every beat of <paramref name="bpm"/>, each a short decaying burst.</summary>
    public static float[] Clicks(double bpm, double seconds, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (var t = 0.0; t < seconds; t += 60 / bpm)
        {
            var at = (int)(t * rate);
            for (var i = 0; i < 400 && at + i < s.Length; i++) s[at + i] = 0.8f * (float)Math.Exp(-i / 60.0) * (i % 2 == 0 ? 1 : -1);
        }
        return s;
    }

    /// <summary>A mono 16-bit WAV file.</summary>
    public static byte[] Wav(float[] samples, int rate = Rate)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32768, 32767));
        return b;
    }

    /// <summary>The frequency of a steady tone in Hz, from the times of its upward zero crossings (interpolated).</summary>
    public static double Frequency(float[] s, int from, int count, int rate = Rate)
    {
        double first = -1, last = -1;
        var crossings = 0;
        for (var i = from + 1; i < from + count; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                var t = i - 1 + s[i - 1] / (double)(s[i - 1] - s[i]);
                if (first < 0) first = t;
                else crossings++;
                last = t;
            }
        }
        return crossings * rate / (last - first);
    }

    /// <summary>
    /// The lag of <paramref name="b"/> behind <paramref name="a"/> near <paramref name="around"/>: the peak of
    /// the cross-correlation of their second differences, in which a steady tone all but vanishes and a click stays.
    /// </summary>
    public static int Lag(float[] a, float[] b, int around, int reach = 1024, int window = 2048)
    {
        static double D2(float[] s, int i) => i <= 0 || i + 1 >= s.Length ? 0 : s[i + 1] - 2.0 * s[i] + s[i - 1];
        var best = 0;
        var bestSum = double.MinValue;
        for (var lag = -reach; lag <= reach; lag++)
        {
            double sum = 0;
            for (var i = around - window; i < around + window; i++) sum += D2(a, i) * D2(b, i + lag);
            if (sum > bestSum)
            {
                bestSum = sum;
                best = lag;
            }
        }
        return best;
    }

    /// <summary>Where the sharpest step in the signal lies: the click, on a tone whose samples change slowly.</summary>
    public static int ClickAt(float[] s)
    {
        var best = 1;
        for (var i = 1; i < s.Length; i++)
            if (Math.Abs(s[i] - s[i - 1]) > Math.Abs(s[best] - s[best - 1])) best = i;
        return best;
    }
}
