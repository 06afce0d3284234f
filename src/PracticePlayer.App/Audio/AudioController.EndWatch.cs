using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Audio;

/// <summary>The end of the piece: a source that has played its clip to the end stops at position 0.</summary>
public sealed partial class AudioController
{
    internal IEnumerator<object?> _observe()
    {
        while (true)
        {
            yield return Wait.Seconds(2);
            // A source that has played to its end stops at position 0.
            if (GetCurrentTime(false) == 0 && !PracticeCountIn.IsCounting) playStatus.value = false;
        }
    }
}
