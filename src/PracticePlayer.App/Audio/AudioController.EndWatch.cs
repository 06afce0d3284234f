using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Audio;

/// <summary>The end of the piece: a source that has played its clip to the end stops at position 0.</summary>
public sealed partial class AudioController
{
    internal IEnumerator<object?> _observe()
    {
        while (true)
        {
            yield return Wait.Seconds(2);
            // A source that has played to its end stops at position 0; one resting at loop-in 0
            // for the next pass (a count-in, a change of tempo) is still playing.
            if (GetCurrentTime(false) == 0 && !PracticeCountIn.IsCounting && _clock() is not { IsPlaying: true }) playStatus.value = false;
        }
    }
}
