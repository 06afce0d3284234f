using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>
/// Sources that read alike are rendered together with shared kernel weights; a mix must still be,
/// sample for sample, the sum of each source rendered alone.
/// </summary>
public class AudioSharedReadTests
{
    private const int Rate = AudioRig.Rate;
    private const int Frames = Rate / 2;

    private static AudioClip Noise(int seed)
    {
        var random = new Random(seed);
        var data = new float[Rate * 2 * 2];
        for (var i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5);
        return AudioClip.Create("noise" + seed, data, 2, Rate);
    }

    private static float[] Render(params (AudioClip clip, float pitch, double position)[] sources)
    {
        using var rig = new AudioRig();
        foreach (var (clip, pitch, position) in sources)
        {
            var s = rig.Source(clip);
            s.Pitch = pitch;
            s.Position = position;
            s.Play();
        }
        // Past the fade-in of a start away from the top, into blocks that are plain reads.
        return rig.Render(Frames);
    }

    public static TheoryData<string> Mixes => new() { "ten alike", "three alike", "phases and pitches apart", "two clips in step", "three clips in step", "from the top and past the end" };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_mix_is_the_sum_of_its_sources_rendered_alone(string mix)
    {
        var a = Noise(1);
        var b = Noise(2);
        var sources = mix switch
        {
            // Two passes: a full one and a pair.
            "ten alike" => Enumerable.Repeat((a, 1.0045f, 0.25), 10).ToArray(),
            // Heads go through in twos: the odd one goes alone.
            "three alike" => Enumerable.Repeat((a, 1.0045f, 0.25), 3).ToArray(),
            // A third of a frame apart, or at another pitch: none of these may borrow another's weights.
            "phases and pitches apart" => new[]
            {
                (a, 1.0045f, 0.25), (a, 1.0045f, 0.25 + 1.0 / 3 / Rate), (a, 0.97153f, 0.25),
                (a, 1.0045f, 0.25), (b, 1.0293f, 0.25), (b, 0.97153f, 0.25),
            },
            "two clips in step" => new[] { (a, 1.0045f, 0.0), (b, 1.0045f, 0.0), (a, 1.0045f, 0.0), (b, 1.0045f, 0.0) },
            // The odd head, which goes alone, reads its own clip: its right channel must not be its neighbour's.
            "three clips in step" => new[] { (a, 1.0045f, 0.0), (b, 1.0045f, 0.0), (Noise(3), 1.0045f, 0.0) },
            // Reads that reach before the clip's first frame or past its last take silence there, not
            // what another source left in the shared input buffer.
            _ => new[] { (a, 0.97153f, 0.25), (b, 1.0293f, 0.0), (a, 1.0045f, 1.9), (b, 0.97153f, 0.25) },
        };
        var expected = new float[Frames * 2];
        foreach (var source in sources)
        {
            var alone = Render(source);
            for (var i = 0; i < expected.Length; i++) expected[i] += alone[i];
        }
        var mixed = Render(sources);
        Assert.Contains(expected, x => Math.Abs(x) > 0.1f);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == mixed[i], $"sample {i}: {mixed[i]} rendered together, {expected[i]} from each alone");
    }
}
