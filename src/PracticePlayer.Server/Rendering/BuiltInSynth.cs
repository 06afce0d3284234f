namespace PracticePlayer.Server;

/// <summary>The server's own synthesizer: one <see cref="Voice"/> per instrument, mixed to stereo with the track's pan.</summary>
internal sealed class BuiltInSynth : ITrackSynth
{
    public string Name => "built-in";

    public void Render(ScoreTrack track, int transpose, double secondsPerBeat, float[] left, float[] right)
    {
        var voice = Voice.For(track.Instrument);
        var percussive = voice is DrumVoice or ClickVoice;
        var mono = new float[left.Length];
        var index = 0u;
        foreach (var note in track.Notes)
        {
            index++;
            var start = (long)Math.Round(note.Start * secondsPerBeat * Voice.SampleRate);
            if (start >= mono.Length) continue;
            var held = (int)Math.Max(1, Math.Round(note.Length * secondsPerBeat * Voice.SampleRate));
            var pitch = percussive ? note.Pitch : note.Pitch + transpose;
            var amplitude = (float)(note.Velocity / 127.0 * 0.5);
            voice.Play(mono, (int)start, held, Voice.Frequency(pitch), amplitude, index * 2654435761u + (uint)note.Pitch);
        }
        StereoMix.Pan(mono, track.Pan, track.Gain, left, right);
    }
}
