namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A count-in: a click on every beat of whole bars, the first beat of each bar higher, built at
/// the output's rate so that it plays frame for frame. Each click starts at full height on its
/// first frame, so where it begins is where it is heard.
/// </summary>
public static class ClickTrack
{
    public const double ClickSeconds = 0.03;
    private const double DownbeatHz = 1760, BeatHz = 1320;

    /// <summary>
    /// The frames of one beat at <paramref name="bpm"/>, rounded: the last click lies exactly this
    /// far before the music.
    /// </summary>
    public static long BeatFrames(int sampleRate, double bpm) => (long)Math.Round(sampleRate * 60.0 / bpm);

    /// <summary>
    /// Where each of <paramref name="beats"/> clicks begins, in frames from the clip's start, and the
    /// frame at which the music comes in: click k is (beats − k) beats, each rounded as a whole, before it.
    /// </summary>
    public static long[] Onsets(int sampleRate, int beats, double bpm, out long musicFrame)
    {
        if (beats < 1) throw new ArgumentOutOfRangeException(nameof(beats));
        if (!(bpm > 0) || double.IsInfinity(bpm)) throw new ArgumentOutOfRangeException(nameof(bpm));
        var beat = sampleRate * 60.0 / bpm;
        musicFrame = (long)Math.Round(beats * beat);
        var onsets = new long[beats];
        for (var k = 0; k < beats; k++) onsets[k] = musicFrame - (long)Math.Round((beats - k) * beat);
        return onsets;
    }

    /// <summary>A mono clip of <paramref name="bars"/> bars, as long as the count-in; see <see cref="Onsets"/>.</summary>
    public static AudioClip Create(int sampleRate, int bars, int beatsPerBar, double bpm, out long musicFrame)
    {
        if (bars < 1) throw new ArgumentOutOfRangeException(nameof(bars));
        if (beatsPerBar < 1) throw new ArgumentOutOfRangeException(nameof(beatsPerBar));
        var onsets = Onsets(sampleRate, bars * beatsPerBar, bpm, out musicFrame);
        var samples = new float[musicFrame];
        var length = (int)(ClickSeconds * sampleRate);
        for (var k = 0; k < onsets.Length; k++)
        {
            var hz = k % beatsPerBar == 0 ? DownbeatHz : BeatHz;
            var w = 2 * Math.PI * hz / sampleRate;
            var start = onsets[k];
            var end = Math.Min(samples.Length, start + length);
            for (var f = start; f < end; f++)
            {
                var i = f - start;
                // A cosine from its crest, falling away exponentially and faded to zero at its end.
                var env = Math.Exp(-8.0 * i / length) * (1 - (double)i / length);
                samples[f] = (float)(0.8 * env * Math.Cos(w * i));
            }
        }
        return AudioClip.Create("count-in", samples, 1, sampleRate);
    }
}
