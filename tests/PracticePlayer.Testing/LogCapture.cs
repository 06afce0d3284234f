/*
 * Hooks a handler into the static Log.MessageReceived on construction and unhooks the same
 * delegate on disposal, keeping the messages in the order they reach it.
 */
using PracticePlayer.Platform;

namespace PracticePlayer.Testing;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogMessageHandler _handler;
    private readonly List<(LogType type, string text, string stack)> _lines = new();

    public LogCapture()
    {
        _handler = (text, stack, type) => { lock (_lines) _lines.Add((type, text, stack)); };
        Log.MessageReceived.Add(_handler);
    }

    public IReadOnlyList<(LogType type, string text, string stack)> Lines
    {
        // The copy is made under the handler's lock, so a caller can enumerate it while other
        // threads go on logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.text);

    public IEnumerable<string> OfType(LogType type) => Lines.Where(l => l.type == type).Select(l => l.text);

    public void Dispose() => Log.MessageReceived.Remove(_handler);
}
