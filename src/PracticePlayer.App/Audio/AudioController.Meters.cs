/*
 * Sums each source's spectrum bins into one meter value per track, refilling a single shared
 * buffer, whenever GetMeters is called.
 */
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.App.Audio;

/// <summary>The per-track meters, read every frame by the player.</summary>
public sealed partial class AudioController
{
    internal void _calcluateMeters()
    {
        if (_sources is null) return;
        for (var i = 0; i < _sources.Length && i < _meters.Length; i++)
        {
            var s = _sources[i];
            // A track without a source keeps its initial 0.
            if (s is null) continue;
            s.GetSpectrumData(_spectrum, 0, FFTWindow.Rectangular);
            var sum = 0f;
            foreach (var v in _spectrum) sum += v;
            _meters[i] = sum;
        }
    }
}
