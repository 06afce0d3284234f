using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Audio;

/// <summary>The transport: starting every source on one DSP instant, seeks, stopping, the position and the length.</summary>
public sealed partial class AudioController
{
    public void PlaybackStart()
    {
        if (_observer is not null) StopTask(_observer);
        _observer = StartTask(_observe(), "_observe");
        _load();
        _play();
    }

    public void PlaybackStop()
    {
        if (_sources is null) return;
        foreach (var s in _sources) if (s is { IsDisposed: false }) s.Pause();
        playTime.value = _getCurrentTime(true);
        if (playStatus.value) playStatus.value = false;
        if (_observer is not null)
        {
            StopTask(_observer);
            _observer = null;
        }
    }

    /// <summary>
    /// Every source that starts is scheduled for one DSP instant, from positions set in this frame,
    /// so all of them begin on the same output frame; sources already playing are only moved.
    /// While others play (a seek, a loop back), a source that has ended (the count-in, a short
    /// track) joins them: on their start while they still wait for it, else at the next block,
    /// which is the block the others' moves land on. A move during a count-in (before playback or
    /// before a loop pass) stops its clicks and starts again as a press of play would, with a new
    /// count-in before the new position, so that no music plays over clicks.
    /// </summary>
    internal void _play()
    {
        if (_sources is null || _engine is null) return;
        if (PracticeCountIn.IsCounting)
        {
            PracticeCountIn.Stop();
            foreach (var s in _sources) if (s is { IsDisposed: false }) s.Pause();
        }
        var joining = Array.Exists(_sources, s => s is { IsDisposed: false, IsPlaying: true });
        if (!joining) _commonStart = PracticeCountIn.Before(_engine, _engine.DspTime + StartAhead, _piece, _sources[0]?.Pitch ?? 1f);
        var waiting = joining && _commonStart > _engine.DspTime;
        var t = playTime.value;
        var reference = 0f;
        foreach (var s in _sources)
        {
            if (s is null || s.IsDisposed) continue;
            var length = s.Clip?.Length ?? 0f;
            var position = (float)s.Position;
            if (position > reference) reference = position;
            if (t >= 0 && t < length)
            {
                s.Position = t;
                reference = t;
            }
            else s.Pause();
            if (reference >= length)
            {
                // Past its end, inside a loop that starts within it: it comes in with the next pass.
                if (_loopArmed && s != _clock() && loopIn.value < length) s.WaitForLoop(_clock()!);
                continue;
            }
            // Sent to those playing too: one that plays on ignores it, one that ends before its
            // move reaches the render starts again on that same block.
            if (joining && !waiting) s.Play();
            else s.PlayScheduled(_commonStart);
        }
    }

    internal float _getCurrentTime(bool forceSources)
    {
        if (!forceSources && (playStatus is null || !playStatus.value)) return playTime?.value ?? 0f;
        // Track 0 is the clock of the piece.
        return _sources is { Length: > 0 } && _sources[0] is { IsDisposed: false } first ? (float)first.Position : 0f;
    }

    internal float _getLength()
    {
        if (_sources is null) return 0f;
        if (_piecelength != 0) return _piecelength;
        foreach (var s in _sources)
        {
            if (s is { IsDisposed: false, Clip: { } clip }) _piecelength = Math.Max(_piecelength, clip.Length);
        }
        return _piecelength;
    }
}
