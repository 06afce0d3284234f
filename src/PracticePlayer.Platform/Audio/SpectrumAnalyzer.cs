namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Magnitude spectra of a source's latest output, on the main thread. For n bins it takes the last
/// 2n samples, so bin k is centred on k × rate / 2n hertz. Magnitudes are scaled by 2 over the sum
/// of the window, so a sine centred on a bin reads as its amplitude whatever the window.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = SourceVoice.SpectrumRing / 2;

    private float[] _samples = [];
    private double[] _re = [];
    private double[] _im = [];

    public void Analyze(SourceVoice voice, float[] bins, int channel, FFTWindow window)
    {
        var n = bins.Length;
        if (n < MinBins || n > MaxBins || (n & (n - 1)) != 0)
            throw new ArgumentException($"the number of bins must be a power of two from {MinBins} to {MaxBins}", nameof(bins));
        if (channel is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(channel));
        var size = 2 * n;
        if (_samples.Length != size)
        {
            _samples = new float[size];
            _re = new double[size];
            _im = new double[size];
        }
        voice.ReadRecent(channel, _samples, size);
        double windowSum = 0;
        for (var i = 0; i < size; i++)
        {
            var w = Window(window, i, size);
            windowSum += w;
            _re[i] = _samples[i] * w;
            _im[i] = 0;
        }
        Fft.Transform(_re, _im);
        var scale = 2.0 / windowSum * voice.PublishedGain;
        for (var k = 0; k < n; k++) bins[k] = (float)(Math.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]) * scale);
    }

    private static double Window(FFTWindow window, int i, int size)
    {
        var x = (double)i / (size - 1);
        return window switch
        {
            FFTWindow.Triangle => 1 - Math.Abs(2 * x - 1),
            FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(2 * Math.PI * x),
            FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(2 * Math.PI * x),
            FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(2 * Math.PI * x) + 0.08 * Math.Cos(4 * Math.PI * x),
            FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * x) + 0.14128 * Math.Cos(4 * Math.PI * x) - 0.01168 * Math.Cos(6 * Math.PI * x),
            _ => 1,
        };
    }

}
