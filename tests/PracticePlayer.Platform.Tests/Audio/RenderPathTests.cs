using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Audio.Kernels;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>
/// The render path's kernels come in a vector and a scalar form, and the vector ones run in pieces
/// of four or eight frames with a scalar remainder: what one channel holds stays on it, a voice at
/// a steady gain reaches the reverb wherever it sounds, and both forms render the same scene.
/// </summary>
public class RenderPathTests
{
    private const int Rate = AudioRig.Rate;
    // Its last block, 233 frames, leaves a remainder to every vector loop.
    private const int OddLength = 1001;

    private static AudioClip Stereo(string name, int frames, Func<int, float> left, Func<int, float> right)
    {
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            data[2 * i] = left(i);
            data[2 * i + 1] = right(i);
        }
        return AudioClip.Create(name, data, 2, Rate);
    }

    private static float Tone(int i) => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);

    public static TheoryData<int, float, int> Channels()
    {
        var data = new TheoryData<int, float, int>();
        foreach (var channel in new[] { 0, 1 })
        foreach (var pitch in new[] { 1f, 1.0045f, 0.97153f, 1.5f })
        foreach (var sources in new[] { 1, 2 }) // two alike share their kernel weights
            data.Add(channel, pitch, sources);
        return data;
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_tone_on_one_channel_stays_on_it(int channel, float pitch, int sources)
    {
        var clip = channel == 0 ? Stereo("left", Rate, Tone, _ => 0f) : Stereo("right", Rate, _ => 0f, Tone);
        foreach (var vector in new[] { true, false })
        {
            using var rig = new AudioRig(vector: vector);
            for (var k = 0; k < sources; k++)
            {
                var s = rig.Source(clip);
                s.Pitch = pitch;
                s.Play();
            }
            var output = rig.Render(OddLength);
            for (var i = 0; i < OddLength; i++)
                Assert.True(output[2 * i + 1 - channel] == 0f, $"frame {i} of the silent channel: {output[2 * i + 1 - channel]} ({(vector ? "vector" : "scalar")})");
            var last = Math.Abs(output[2 * (OddLength - 1) + channel]);
            var expected = sources * Math.Abs(0.5 * Math.Sin(2 * Math.PI * 440 * (OddLength - 1) * (double)pitch / Rate));
            Assert.True(Math.Abs(last - expected) < 0.01 * expected + 1e-4, $"last frame {last}, about {expected} expected");
        }
    }

    /// <summary>A click at frame 3000 on one channel, sent to the reverb at full level; the stereo output.</summary>
    private static float[] ReverbOfClick(int channel, bool vector = true)
    {
        using var rig = new AudioRig(vector: vector);
        var m = rig.Engine.Mixer;
        m.SetFloat("rev0", 0);
        m.SetFloat("reverb-volume", 0);
        Func<int, float> click = i => i == 3000 ? 0.5f : 0f;
        var clip = channel == 0 ? Stereo("click", Rate, click, _ => 0f) : Stereo("click", Rate, _ => 0f, click);
        rig.Source(clip, m.Tracks[0]).Play();
        return rig.Render(Rate / 2);
    }

    [Fact]
    public void A_click_past_the_first_block_reaches_the_reverb_the_same_from_either_channel()
    {
        var left = ReverbOfClick(0);
        var right = ReverbOfClick(1);
        var energy = new double[2];
        for (var i = 2 * 3001; i < left.Length; i++)
        {
            Assert.True(left[i] == right[i], $"sample {i}: {left[i]} from the left, {right[i]} from the right");
            energy[i % 2] += left[i] * (double)left[i];
        }
        // The reverb sums both channels into one input, so its tail is the same; and it is there, on both sides.
        foreach (var side in energy)
        {
            var rms = Math.Sqrt(side / ((left.Length - 2 * 3001) / 2));
            Assert.True(rms > 1e-3, $"tail rms {rms} (left, right: {Math.Sqrt(energy[0])}, {Math.Sqrt(energy[1])})");
        }
    }

    [Fact]
    public void The_vector_and_scalar_kernels_render_the_same_scene()
    {
        var vector = RenderScene(vector: true, out var tookVector);
        var scalar = RenderScene(vector: false, out var tookScalarVector);
        Assert.False(tookScalarVector);
        Assert.Equal(Simd.Available, tookVector);
        var peak = vector.Max(Math.Abs);
        Assert.True(peak > 0.1f, $"peak {peak}");
        var worst = 0.0;
        var at = 0;
        for (var i = 0; i < vector.Length; i++)
        {
            var d = Math.Abs(vector[i] - scalar[i]);
            if (d > worst) { worst = d; at = i; }
        }
        // They differ in rounding only (fused multiply-adds, the order of the sums).
        Assert.True(worst < 2e-6, $"sample {at}: {vector[at]} vector, {scalar[at]} scalar");
        if (Simd.Available) Assert.True(worst > 0, "both renders took one path");
    }

    /// <summary>
    /// Every kernel at work: voices sharing weights, one alone at another pitch, a mono one, one read
    /// whole, a level ramp, sends into a damped reverb and a change of its wet level, in odd lengths.
    /// </summary>
    private static float[] RenderScene(bool vector, out bool tookVector)
    {
        using var rig = new AudioRig(vector: vector);
        tookVector = rig.Engine.VectorKernels;
        var m = rig.Engine.Mixer;
        var random = new Random(7);
        var noise = Stereo("noise", Rate * 2, _ => (float)(random.NextDouble() - 0.5) * 0.3f, _ => (float)(random.NextDouble() - 0.5) * 0.3f);
        var tone = AudioRig.Mono("tone", Rate * 2, i => Tone(i) * 0.5f);
        var chord = Stereo("chord", Rate * 2, Tone, i => 0.5f * MathF.Sin(2 * MathF.PI * 554.37f * i / Rate));
        m.SetFloat("reverb-decay", 1.2f);
        m.SetFloat("reverb-hf", 30);
        for (var g = 0; g < 3; g++) m.SetFloat("rev" + g, -6 * g);
        for (var k = 0; k < 3; k++)
        {
            var s = rig.Source(noise, m.Tracks[0]);
            s.Pitch = 1.0045f;
            s.Play();
        }
        var alone = rig.Source(tone, m.Tracks[1]);
        alone.Pitch = 0.97153f;
        alone.Play();
        rig.Source(chord, m.Tracks[2]).Play();
        var output = new List<float>();
        output.AddRange(rig.Render(3001));
        m.SetFloat("vol1", -9);
        m.SetFloat("reverb-volume", -4);
        output.AddRange(rig.Render(5003));
        m.SetFloat("vol2", -96);
        output.AddRange(rig.Render(Rate / 2 + 5));
        return output.ToArray();
    }
}
