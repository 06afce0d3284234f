using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Rendering;

/// <summary>The server's own synthesizer: one <see cref="Voice"/> per instrument, mixed to stereo with the track's pan.</summary>
internal sealed class BuiltInSynth : ITrackSynth
{
    public string Name => "built-in";

    public void Render(ScoreTrack track, int transpose, double secondsPerBeat, float[] left, float[] right, RenderProgress progress)
    {
        var voice = Voice.For(track.Instrument);
        var percussive = voice is DrumVoice or ClickVoice;
        var mono = new float[left.Length];
        var mixed = 0;
        var index = 0u;
        // Notes in order of their start: a note only writes from its start on, so everything before the
        // next note's start is final and can be mixed and handed to the encoder.
        foreach (var note in track.Notes.OrderBy(n => n.Start))
        {
            index++;
            var start = (long)Math.Round(note.Start * secondsPerBeat * Voice.SampleRate);
            if (start >= mono.Length) continue;
            if (start - mixed >= ReportFrames)
            {
                StereoMix.Pan(mono, mixed, (int)start, track.Pan, track.Gain, left, right);
                mixed = (int)start;
                progress.Report(mixed);
            }
            var held = (int)Math.Max(1, Math.Round(note.Length * secondsPerBeat * Voice.SampleRate));
            var pitch = percussive ? note.Pitch : note.Pitch + transpose;
            var amplitude = (float)(note.Velocity / 127.0 * 0.5);
            voice.Play(mono, (int)start, held, Voice.Frequency(pitch), amplitude, index * 2654435761u + (uint)note.Pitch);
        }
        StereoMix.Pan(mono, mixed, mono.Length, track.Pan, track.Gain, left, right);
        progress.Report(mono.Length);
    }

    private const int ReportFrames = Voice.SampleRate / 4;
}
