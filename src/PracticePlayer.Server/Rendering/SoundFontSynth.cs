/*
 * Turns a track's notes into a time-ordered list of note-ons and note-offs, then renders the audio
 * in stretches between them, so each event lands on its own frame. Each finished stretch is
 * reported to the RenderProgress, which lets the encoder work on it while later ones are still
 * rendered. A call builds its own Synthesizer, so program, pan and sounding notes never carry over
 * to another track.
 */
using MeltySynth;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Rendering;

/// <summary>
/// Renders with a General MIDI SoundFont through MeltySynth, so the demo sounds like real instruments.
/// The count-in stays with the built-in click, which is steadier than any kit's sticks.
/// </summary>
internal sealed class SoundFontSynth(SoundFont soundFont) : ITrackSynth
{
    private const int DrumChannel = 9;
    private readonly BuiltInSynth _builtIn = new();

    public string Name => "soundfont";

    public void Render(ScoreTrack track, int transpose, double secondsPerBeat, float[] left, float[] right, RenderProgress progress)
    {
        if (track.Instrument.Equals("click", StringComparison.OrdinalIgnoreCase))
        {
            _builtIn.Render(track, transpose, secondsPerBeat, left, right, progress);
            return;
        }
        var drums = track.Instrument.Equals("drums", StringComparison.OrdinalIgnoreCase);
        var channel = drums ? DrumChannel : 0;
        var synth = new Synthesizer(soundFont, new SynthesizerSettings(Voice.SampleRate) { EnableReverbAndChorus = false });
        if (!drums) synth.ProcessMidiMessage(channel, 0xC0, Math.Clamp(track.Program, 0, 127), 0);
        // Pan -1, 0 and 1 become 1, 64 and 127, so the centre falls exactly on MIDI's 64.
        var pan = (int)Math.Round(64 + track.Pan * 63);
        synth.ProcessMidiMessage(channel, 0xB0, 10, Math.Clamp(pan, 0, 127));

        var events = new List<(long Frame, int Order, int Key, int Velocity)>();
        foreach (var n in track.Notes)
        {
            // A drum key selects an instrument, not a pitch, so it is not transposed.
            var key = drums ? n.Pitch : Math.Clamp(n.Pitch + transpose, 0, 127);
            var on = (long)Math.Round(n.Start * secondsPerBeat * Voice.SampleRate);
            // At least one frame long: with equal frames the note-off would sort before its own
            // note-on and the note would never end.
            var off = on + (long)Math.Max(1, Math.Round(n.Length * secondsPerBeat * Voice.SampleRate));
            events.Add((on, 1, key, n.Velocity));
            events.Add((off, 0, key, 0));
        }
        // At the same frame offs go first, so a key struck again just as it ends is not silenced
        // by the earlier note's off.
        events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));

        var gain = (float)(track.Gain * 1.6);
        long pos = 0;
        void RenderUntil(long until)
        {
            if (until <= pos) return;
            var from = (int)pos;
            var count = (int)(until - pos);
            synth.Render(left.AsSpan(from, count), right.AsSpan(from, count));
            for (var i = from; i < from + count; i++)
            {
                left[i] = StereoMix.Limit(left[i] * gain);
                right[i] = StereoMix.Limit(right[i] * gain);
            }
            pos = until;
            // Only after gain and limit, since the encoder may read these frames at once; this can
            // also block while a background render must hold still.
            progress.Report((int)pos);
        }
        foreach (var e in events)
        {
            RenderUntil(Math.Min(e.Frame, left.Length));
            if (pos >= left.Length) break;
            if (e.Order == 1) synth.NoteOn(channel, e.Key, e.Velocity);
            else synth.NoteOff(channel, e.Key);
        }
        // Renders the tail after the last event; does nothing if the buffer is already full.
        RenderUntil(left.Length);
    }
}
