/*
 * Measures how cleanly the renderer plays: the noise a resampled sine picks up, the largest step
 * between neighbouring samples when playback is interrupted or starts inside a clip, and the
 * spectrum a source reports. Each test builds its own rig, renders a known signal offline and
 * computes on the samples. For the sine, DistortionAndNoiseDb fits the expected tone with the help
 * of Solve3 and rates what is left over; a second test feeds it a poor resampling to show that the
 * measure can tell the difference.
 */
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

public class AudioQualityTests
{
    private const int Rate = AudioRig.Rate;

    /// <summary>
    /// Everything in <paramref name="x"/> that is not a sine of <paramref name="cyclesPerFrame"/>
    /// (fitted by least squares, with any offset), relative to that sine, in decibels.
    /// </summary>
    private static double DistortionAndNoiseDb(float[] x, double cyclesPerFrame)
    {
        var n = x.Length;
        // Running sums of the products of cosine, sine, signal and the constant 1, which fill the
        // equations below. Fitting cosine and sine together finds the phase, so the caller may
        // start anywhere in the tone.
        double scc = 0, sss = 0, ssc = 0, sxc = 0, sxs = 0, sx = 0, sc = 0, ss = 0;
        var c = new double[n];
        var s = new double[n];
        for (var i = 0; i < n; i++)
        {
            c[i] = Math.Cos(2 * Math.PI * cyclesPerFrame * i);
            s[i] = Math.Sin(2 * Math.PI * cyclesPerFrame * i);
            scc += c[i] * c[i]; sss += s[i] * s[i]; ssc += s[i] * c[i];
            sxc += x[i] * c[i]; sxs += x[i] * s[i]; sx += x[i]; sc += c[i]; ss += s[i];
        }
        // Normal equations for x ≈ a·cos + b·sin + d.
        double[,] m = { { scc, ssc, sc }, { ssc, sss, ss }, { sc, ss, n } };
        double[] r = { sxc, sxs, sx };
        var sol = Solve3(m, r);
        double signal = 0, residual = 0;
        for (var i = 0; i < n; i++)
        {
            var fit = sol[0] * c[i] + sol[1] * s[i];
            signal += fit * fit;
            // The fitted offset is taken out too, so a constant shift does not count as
            // distortion.
            var e = x[i] - fit - sol[2];
            residual += e * e;
        }
        // A ratio of energies, hence 10 and not 20: a residual of one billionth of the signal is
        // -90 dB.
        return 10 * Math.Log10(residual / signal);
    }

    /// <summary>
    /// Gaussian elimination on copies, so the caller's arrays stay as they were. Rows are not
    /// swapped, so each pivot must be nonzero; over many cycles of a sine the diagonal is near n/2,
    /// n/2 and n, and the rest is small.
    /// </summary>
    private static double[] Solve3(double[,] a, double[] b)
    {
        var m = (double[,])a.Clone();
        var v = (double[])b.Clone();
        for (var p = 0; p < 3; p++)
            for (var row = p + 1; row < 3; row++)
            {
                var f = m[row, p] / m[p, p];
                for (var k = p; k < 3; k++) m[row, k] -= f * m[p, k];
                v[row] -= f * v[p];
            }
        var x = new double[3];
        // Back substitution: the last row has one unknown left, and each row above uses those
        // already found.
        for (var row = 2; row >= 0; row--)
        {
            var sum = v[row];
            for (var k = row + 1; k < 3; k++) sum -= m[row, k] * x[k];
            x[row] = sum / m[row, row];
        }
        return x;
    }

    [Theory]
    [InlineData(44100, 1.0045f)]
    [InlineData(44100, 0.97153f)]
    [InlineData(44100, 1.0293f)]
    [InlineData(48000, 1.0f)] // a clip at another rate than the output's
    public void ASineThroughTheResamplerStaysClean(int clipRate, float pitch)
    {
        using var rig = new AudioRig();
        // Two seconds of clip for one second of output, so even at pitch 1.0293 the sine does not
        // run out.
        var sine = AudioRig.Mono("sine", clipRate * 2, i => (float)(0.9 * Math.Sin(2 * Math.PI * 1000.0 * i / clipRate)), clipRate);
        var s = rig.Source(sine);
        s.Pitch = pitch;
        s.Play();
        var left = AudioRig.Left(rig.Render(Rate));
        var steady = left.Skip(2000).Take(Rate / 2).ToArray();
        // The tone is heard at 1000 Hz times the pitch whatever the clip's rate, since that
        // cancels out: at 1.0045 it is 1004.5 / 44100, about 0.02278 cycles per output frame.
        var db = DistortionAndNoiseDb(steady, 1000.0 * pitch * clipRate / clipRate / Rate);
        Assert.True(db < -88, $"distortion and noise {db:F1} dB");
    }

    [Fact]
    public void A_resampling_without_a_band_limit_would_fail_the_cleanliness_measure()
    {
        // The measure itself: a linearly interpolated sine is plainly audible as distortion.
        var step = 1.0045;
        var x = new float[Rate / 2];
        for (var j = 0; j < x.Length; j++)
        {
            // At j = 100 the position is 100.45, so the output mixes 55% of sample 100 with 45% of
            // sample 101.
            var p = j * step;
            var i = (int)p;
            var f = p - i;
            // Rounded to 16-bit steps, so the tone carries ordinary quantising noise as well as
            // the interpolation error.
            float At(int k) => (float)Math.Round(0.9 * Math.Sin(2 * Math.PI * 1000.0 * k / Rate) * 32767) / 32768f;
            x[j] = (float)(At(i) * (1 - f) + At(i + 1) * f);
        }
        // The limit lies 8 dB above the -88 dB asked of the real resampler, so the two verdicts
        // cannot overlap.
        Assert.True(DistortionAndNoiseDb(x, 1000.0 * step / Rate) > -80);
    }

    public static TheoryData<string> Interruptions => new() { "seek", "pause", "stop", "clip change" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_interruption_fades_instead_of_stepping(string kind)
    {
        using var rig = new AudioRig();
        // +0.5 for the first half second, then −0.5: a seek from one to the other is a step of 1.
        var clip = AudioRig.Mono("halves", Rate, i => i < Rate / 2 ? 0.5f : -0.5f);
        var s = rig.Source(clip);
        s.Play();
        // Frame 10000 is still in the first half, so the last sample heard before the interruption
        // is 0.5.
        rig.Render(10000);
        switch (kind)
        {
            case "seek": s.Position = 0.75; break;
            case "pause": s.Pause(); break;
            case "stop": s.Stop(); break;
            case "clip change": s.Clip = AudioRig.Mono("other", Rate, _ => -0.5f); break;
        }
        var output = rig.Render(2000);
        var left = AudioRig.Left(output);
        // The first new sample is compared with that 0.5, so a jump right at the interruption
        // counts too. Without a fade, a pause would step by 0.5.
        var largest = left.Zip(left.Skip(1), (a, b) => Math.Abs(b - a)).Prepend(Math.Abs(left[0] - 0.5f)).Max();
        Assert.True(largest < 0.01, $"largest step {largest}");
        // Only the seek plays on. After a clip change the source ends silent, although the new
        // clip holds -0.5.
        Assert.Equal(kind == "seek" ? -0.5f : 0f, left[^1], 4);
        // The right channel fades with the left, frame by frame.
        for (var i = 0; i < left.Length; i++) Assert.True(output[2 * i + 1] == left[i], $"frame {i}: {left[i]} left, {output[2 * i + 1]} right");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    public void A_start_inside_a_clip_fades_in_and_one_from_its_top_begins_at_once(double position)
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Mono("dc", Rate, _ => 0.5f));
        s.Position = position;
        s.Play();
        var left = AudioRig.Left(rig.Render(2000));
        // Searched for rather than taken as frame 0, so silence ahead of the first sound does not
        // matter.
        var first = Array.FindIndex(left, v => v != 0f);
        Assert.True(first >= 0, "nothing sounded");
        if (position == 0)
        {
            // The clip begins there: no fade to hide a step.
            Assert.Equal(0.5f, left[first]);
            return;
        }
        // The first sounding sample is itself a step up from silence, so it joins the comparison.
        var largest = left.Zip(left.Skip(1), (a, b) => Math.Abs(b - a)).Prepend(Math.Abs(left[first])).Max();
        Assert.True(largest < 0.01, $"largest step {largest}");
        Assert.Equal(0.5f, left[^1], 4);
    }

    [Theory]
    [InlineData(64, 10.0, FFTWindow.Rectangular, 0.5)] // centred on bin 10
    [InlineData(64, 2.9, FFTWindow.Hanning, 0.5)]
    [InlineData(256, 40.25, FFTWindow.BlackmanHarris, 0.5)]
    public void TheSpectrumOfASinePeaksInItsBin(int bins, double bin, FFTWindow window, float amplitude)
    {
        using var rig = new AudioRig();
        // The bins share the range up to half the rate: with 64 of them each is 344.5 Hz wide, and
        // bin 10 lies at about 3445 Hz.
        var hz = bin * Rate / (2.0 * bins);
        var s = rig.Source(AudioRig.Mono("sine", Rate, i => amplitude * MathF.Sin((float)(2 * Math.PI * hz * i / Rate))));
        s.Play();
        rig.Render(5000);
        var spectrum = new float[bins];
        s.GetSpectrumData(spectrum, 0, window);
        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal((int)Math.Round(bin), peak);
        // Only the rectangular case sits exactly on a bin, where the whole amplitude lands;
        // between bins or under another window it spreads, so those get the loose floor below.
        if (window == FFTWindow.Rectangular) Assert.Equal(amplitude, spectrum[peak], 2);
        Assert.True(spectrum[peak] > 0.3 * amplitude);
    }

    [Fact]
    public void The_spectrum_follows_the_sources_output_mute_and_channel()
    {
        using var rig = new AudioRig();
        var stereo = new float[Rate * 2];
        // Only odd indices are filled, so the left channel stays zero. The tone is 10 × 44100 /
        // 128 Hz, the centre of bin 10 of 64.
        for (var i = 0; i < Rate; i++) stereo[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 3445.3125f * i / Rate);
        var s = rig.Source(AudioClip.Create("right only", stereo, 2, Rate));
        var bins = new float[64];
        s.Play();
        rig.Render(3000);
        s.GetSpectrumData(bins, 1, FFTWindow.Rectangular);
        Assert.True(bins.Sum() > 0.4);
        s.GetSpectrumData(bins, 0, FFTWindow.Rectangular);
        Assert.Equal(0f, bins.Sum());
        s.Mute = true;
        // Rendered again so that the spectrum is taken from output made after the mute.
        rig.Render(3000);
        s.GetSpectrumData(bins, 1, FFTWindow.Rectangular);
        Assert.Equal(0f, bins.Sum());
        // The lengths accepted in these tests, 64 and 256, are powers of two; 100 is not.
        Assert.Throws<ArgumentException>(() => s.GetSpectrumData(new float[100], 0, FFTWindow.Rectangular));
    }
}
