using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Audio;

/// <summary>The loop between "loop-in" and "loop-out", done by the render on the loop-out frame and watched from here.</summary>
public sealed partial class AudioController
{
    /// <summary>What the sources were last told of the loop, so that it is sent again only on a change.</summary>
    private readonly record struct LoopArm(AudioSource?[]? Sources, AudioClip? Clip, float In, float Out, double Gap, AudioSource? Cue, AudioClip?[]? Then, float ThenIn);

    /// <summary>Seconds past loop-out at which the watch takes a position that the render did not loop.</summary>
    private const float PastLoopOut = 0.05f;

    private LoopArm _armed;
    private long _seenPasses;

    internal void _setupLoops()
    {
        loopIn = BProp<float>.Use("loop-in");
        loopOut = BProp<float>.Use("loop-out");
    }

    internal void _setLoopActive(bool isOn)
    {
        if (_loopwatch is not null)
        {
            StopTask(_loopwatch);
            _loopwatch = null;
        }
        if (isOn) _loopwatch = StartTask(loopwatch(), "loopwatch");
        else _armLoop(false);
    }

    /// <summary>
    /// The render does the loop-back itself, on the loop-out frame of each source's own clip; this
    /// task keeps the sources told of the loop, logs each pass and hands it to the speed trainer.
    /// </summary>
    internal IEnumerator<object?> loopwatch()
    {
        // While playing, "time" is where the last start or seek was; the position is what counts.
        if (GetCurrentTime(false) > loopOut.value) playTime.value = loopIn.value;
        _armLoop(true);
        while (true)
        {
            yield return Wait.Seconds(0.1);
            // A pass first: it may have brought the next tempo's clips and loop, which the arm then keeps.
            var passes = _clock()?.LoopPasses ?? 0;
            var passed = passes != _seenPasses && playStatus.value && loopOut.value > loopIn.value + 1;
            if (passed)
            {
                _seenPasses = passes;
                var length = loopOut.value - loopIn.value;
                Log.Info("start at: " + loopIn.value.ToString(Inv) + " loop back: " + length.ToString(Inv));
                SpeedTrainer.OnLoopPass();
            }
            _armLoop(true);
            if (!playStatus.value || !(loopOut.value > loopIn.value + 1)) continue;
            // Streamed clips keep the loop's start decoded, so the render's loop-back finds it there,
            // and so do the next tempo's at theirs.
            foreach (var s in _sources ?? []) s?.Clip?.Prefetch(loopIn.value);
            if (_armed.Then is { } then) foreach (var c in then) c?.Prefetch(_armed.ThenIn);
            if (passed) continue;
            // Past loop-out without a loop-back: moved there, or the loop set behind the position.
            // Once to loop-in, and from there the render loops. The margin keeps this clear of a
            // loop-back due on the very next block, which the render does itself.
            if (GetCurrentTime(false) >= loopOut.value + PastLoopOut && !PracticeCountIn.IsCounting) playTime.value = loopIn.value;
        }
    }

    /// <summary>Track 0's source, the clock of the piece.</summary>
    private AudioSource? _clock() => _sources is { Length: > 0 } && _sources[0] is { IsDisposed: false } s ? s : null;

    /// <summary>
    /// Tells every source the loop, or that there is none: only a loop longer than a second loops,
    /// and with a count-in before each pass the tracks rest at loop-out for its length while the
    /// count-in's clicks start on that very frame. When the speed trainer's next tempo comes at the
    /// next loop-out, the sources go on there with its clips from its loop-in, after its count-in.
    /// </summary>
    internal void _armLoop(bool on)
    {
        var valid = on && _sources is not null && loopOut.value > loopIn.value + 1;
        AudioSource? cue = null;
        // Not while a count-in is heard: the click source is to take the next tempo's clicks.
        var next = valid && !PracticeCountIn.IsCounting ? SpeedTrainer.NextPass(loopIn.value, loopOut.value) : null;
        var pitch = _clock()?.Pitch ?? 1f;
        var gap = valid && _engine is not null ? PracticeCountIn.ForLoopPass(_engine, _piece, pitch, out cue, next?.Tempo) : 0;
        var want = valid ? new LoopArm(_sources, _clock()?.Clip, loopIn.value, loopOut.value, gap, cue, next?.Clips, next?.LoopIn ?? 0) : default;
        if (want == _armed) return;
        var sources = valid ? _sources! : _armed.Sources ?? [];
        for (var i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s is null || s.IsDisposed) continue;
            if (!valid)
            {
                s.ClearLoop();
                continue;
            }
            s.SetLoop(want.In, want.Out, gap, i == 0 ? cue : null);
            if (next is { } n && n.Clips[i] is { } clip) s.SwitchAtLoopOut(clip, n.LoopIn, n.LoopOut);
            // A track resting for the pass that brought the next tempo takes its clip when that pass starts.
            else if (_owed is { } owed && i < owed.Length && owed[i] is { } due && !ReferenceEquals(s.Clip, due)) s.SwitchAtLoopOut(due, want.In, want.Out);
        }
        if (!ReferenceEquals(want.Sources, _armed.Sources)) _seenPasses = _clock()?.LoopPasses ?? 0;
        _armed = want;
        // Tracks that ended before the position while the others play (a count-in, a short part)
        // come in again with the next pass, on its frame.
        if (valid && _clock() is { IsPlaying: true } clock)
        {
            for (var i = 1; i < sources.Length; i++)
                if (sources[i] is { IsDisposed: false, IsPlaying: false, Clip: { } clip } s && loopIn.value < clip.Length) s.WaitForLoop(clock);
        }
    }

    /// <summary>Whether the sources have been told of a loop that loops.</summary>
    private bool _loopArmed => _armed.Sources is not null && ReferenceEquals(_armed.Sources, _sources);
}
