namespace PracticePlayer.Server.Import;

/// <summary>A note as it sounds: MIDI pitch, start and length in seconds from the first beat, velocity 1..127.</summary>
internal readonly record struct TimedNote(int Pitch, double Start, double Length, int Velocity);

/// <summary>One track of an imported score: its name, General MIDI program and notes; percussion plays on the drum kit.</summary>
internal sealed class ImportedPart(string name, int program, bool drums)
{
    public string Name { get; set; } = name;
    public int Program { get; } = program;
    public bool Drums { get; } = drums;
    public List<TimedNote> Notes { get; } = [];
}

/// <summary>A tempo from a place on: <paramref name="Quarters"/> counts quarter notes from the first beat.</summary>
internal readonly record struct TempoPoint(double Quarters, double Seconds, double QuarterBpm);

/// <summary>A time signature from a place on.</summary>
internal readonly record struct MeterPoint(double Quarters, int Numerator, int Denominator)
{
    public double BarQuarters => Numerator * 4.0 / Denominator;
}

/// <summary>A rehearsal mark, marker or cue: where it stands in seconds, and its text.</summary>
internal readonly record struct ImportedMark(double Seconds, string Label);

/// <summary>What a MIDI or MusicXML file holds, in real time: parts, tempo and meter maps, marks, and what was left out.</summary>
internal sealed class NotatedMusic
{
    public string? Title { get; set; }
    public string? Composer { get; set; }
    public List<ImportedPart> Parts { get; } = [];
    public List<TempoPoint> Tempi { get; } = [];
    public List<MeterPoint> Meters { get; } = [];
    public List<ImportedMark> Marks { get; } = [];
    public List<string> Warnings { get; } = [];

    /// <summary>Whether the file named a tempo, or the default of 120 was taken.</summary>
    public bool TempoGiven { get; set; }

    /// <summary>Whether the file named a meter, or 4/4 was taken.</summary>
    public bool MeterGiven { get; set; }

    /// <summary>Where the last note ends, or the end the file gives, in seconds.</summary>
    public double EndSeconds { get; set; }
}

/// <summary>Turns places in quarter notes into seconds along a tempo map given as (quarters, quarter-note bpm) steps.</summary>
internal sealed class TempoMap
{
    private readonly List<TempoPoint> _points = [];

    public TempoMap(IEnumerable<(double Quarters, double QuarterBpm)> changes)
    {
        var sorted = changes.Where(c => c.QuarterBpm > 0 && double.IsFinite(c.QuarterBpm)).OrderBy(c => c.Quarters).ToList();
        // Before the first change the first tempo holds; a file without any plays at 120.
        var first = sorted.Count > 0 ? sorted[0].QuarterBpm : 120;
        var last = new TempoPoint(0, 0, first);
        _points.Add(last);
        foreach (var (q, bpm) in sorted)
        {
            var at = Math.Max(0, q);
            var point = new TempoPoint(at, last.Seconds + (at - last.Quarters) * 60 / last.QuarterBpm, bpm);
            if (Math.Abs(at - last.Quarters) < 1e-9) _points[^1] = point with { Seconds = last.Seconds };
            else _points.Add(point);
            last = _points[^1];
        }
        // Changes that repeat the tempo before them say nothing.
        for (var i = _points.Count - 1; i > 0; i--)
            if (Math.Abs(_points[i].QuarterBpm - _points[i - 1].QuarterBpm) < 1e-6) _points.RemoveAt(i);
    }

    public IReadOnlyList<TempoPoint> Points => _points;

    public double Seconds(double quarters)
    {
        var p = _points[0];
        foreach (var q in _points)
        {
            if (q.Quarters > quarters) break;
            p = q;
        }
        return p.Seconds + (quarters - p.Quarters) * 60 / p.QuarterBpm;
    }
}
