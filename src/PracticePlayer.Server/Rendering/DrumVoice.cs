/*
 * Mixes one percussion hit into a mono buffer. Play turns the frequency back into a key number and
 * hands the hit to one of four generators, which add to what the buffer already holds, from start
 * to the frame End returns. The drum alone sets how long the hit rings, so heldFrames has no
 * effect. Snare and hats draw noise from a state seeded in Play and passed by reference; kick and
 * tom are plain sines.
 */
namespace PracticePlayer.Server.Rendering;

/// <summary>A small drum kit on the General MIDI percussion keys: kick, snare, hi-hats, cymbals, toms.</summary>
internal sealed class DrumVoice : Voice
{
    public override void Play(float[] mono, int start, int heldFrames, double frequency, float amplitude, uint seed)
    {
        // The key, not the frequency, picks the drum; the caller passes the untransposed key's frequency.
        var key = (int)Math.Round(69 + 12 * Math.Log2(frequency / 440.0));
        // Never zero: seed 0 becomes 1, and seeds 6 and 7 both start from 7.
        var state = seed | 1;
        switch (key)
        {
            case 35 or 36: Kick(mono, start, amplitude); break;
            case 38 or 40 or 37: Snare(mono, start, amplitude, ref state); break;
            case 42 or 44: Hat(mono, start, amplitude * 0.5f, 0.05, ref state); break;
            case 46: Hat(mono, start, amplitude * 0.5f, 0.25, ref state); break;
            case 49 or 57 or 51 or 55: Hat(mono, start, amplitude * 0.45f, 1.2, ref state); break;
            // Keys not listed above land here, 12 Hz apart: key 41 gives 80 Hz, key 45 gives 128
            // Hz.
            default: Tom(mono, start, amplitude, 80 + (key - 41) * 12); break;
        }
    }

    private static void Kick(float[] mono, int start, float amp)
    {
        var end = End(mono, start, SampleRate * 2 / 5);
        var phase = 0.0;
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)SampleRate;
            var f = 50 + 90 * Math.Exp(-t * 30);
            // The pitch falls from 140 Hz towards 50 Hz, so the phase, in cycles, is summed frame
            // by frame.
            phase += f / SampleRate;
            mono[i] += (float)(Sine(phase) * Math.Exp(-t * 9) * amp * 0.9);
        }
    }

    private static void Snare(float[] mono, int start, float amp, ref uint state)
    {
        var end = End(mono, start, SampleRate / 4);
        float hp = 0, prev = 0;
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)SampleRate;
            var noise = Noise(ref state);
            // High-pass: a constant input of 1 would give 0.7, 0.49, 0.34 and fade out.
            hp = 0.7f * (hp + noise - prev);
            prev = noise;
            var tone = Sine(185 * t) * Math.Exp(-t * 25);
            mono[i] += (float)((hp * 0.55 * Math.Exp(-t * 18) + tone * 0.4) * amp);
        }
    }

    private static void Hat(float[] mono, int start, float amp, double seconds, ref uint state)
    {
        // Three times the nominal length, where the decay reaches e^-9: 0.05 s rings for 0.15 s at
        // rate 60.
        var end = End(mono, start, (int)(SampleRate * seconds * 3));
        float prev = 0, hp = 0;
        var rate = 3.0 / seconds;
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)SampleRate;
            var noise = Noise(ref state);
            hp = 0.55f * (hp + noise - prev);
            prev = noise;
            mono[i] += (float)(hp * Math.Exp(-t * rate) * amp);
        }
    }

    private static void Tom(float[] mono, int start, float amp, double baseFrequency)
    {
        var end = End(mono, start, SampleRate / 2);
        var phase = 0.0;
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)SampleRate;
            phase += baseFrequency * (1 + 0.5 * Math.Exp(-t * 20)) / SampleRate;
            mono[i] += (float)(Sine(phase) * Math.Exp(-t * 7) * amp * 0.7);
        }
    }
}
