using System.Collections.Concurrent;

namespace PracticePlayer.Platform;

/// <summary>
/// The one way back to the main thread: background work (transfers, decoding, sockets, window
/// events) posts its completion here and the frame loop runs it at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>
    /// Runs what was queued before this call; work posted while draining waits for the next frame,
    /// so a completion that posts again cannot starve the frame. A failing action is logged.
    /// </summary>
    public int Drain()
    {
        var n = _queue.Count;
        var ran = 0;
        while (ran < n && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return ran;
    }
}
