namespace PracticePlayer.Server.Rendering;

/// <summary>One instrument sound of the built-in synthesizer; it adds a note into a mono buffer.</summary>
internal abstract class Voice
{
    public const int SampleRate = 44100;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    /// <summary>Adds the note, starting at <paramref name="start"/> and held for <paramref name="heldFrames"/>, plus its release.</summary>
    public abstract void Play(float[] mono, int start, int heldFrames, double frequency, float amplitude, uint seed);

    public static Voice For(string instrument) => instrument.ToLowerInvariant() switch
    {
        "plucked" or "guitar" or "harp" => new PluckedVoice(),
        "bowed" or "strings" or "violin" or "cello" => new BowedVoice(),
        "bass" => new BassVoice(),
        "drums" => new DrumVoice(),
        "click" => new ClickVoice(),
        _ => new KeysVoice(),
    };

    public static double Frequency(int midiPitch) => 440.0 * Math.Pow(2, (midiPitch - 69) / 12.0);

    /// <summary>Sine of a phase given in cycles (any real number), by table with linear interpolation.</summary>
    protected static float Sine(double cycles)
    {
        var x = (cycles - Math.Floor(cycles)) * TableSize;
        var i = (int)x;
        var frac = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>Deterministic white noise in [-1, 1): the same note always sounds the same.</summary>
    protected static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 8388608f - 1f;
    }

    protected static int End(float[] mono, int start, int frames) => (int)Math.Min(mono.Length, (long)start + frames);

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }
}
