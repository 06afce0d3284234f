
/*
 * Checks what listeners receive from the static Log: their order, the level filter, stack traces
 * and escaped text. Other code may log at the same time, so each test puts a fresh GUID in its
 * messages, its handlers ignore lines without it, and the lists are locked. Handlers come off
 * again in a finally block, since one left behind would go on receiving messages from later tests.
 */
namespace PracticePlayer.Platform.Tests.Core;

// The log is process-wide; these cases change its minimum level, so they keep to themselves.
[Collection("log level")]
public class LogTests
{
    /// <summary>
    /// A listener that throws is registered between two that record. The second one still getting
    /// its messages shows that the exception stops neither the other listeners nor the caller.
    /// </summary>
    [Fact]
    public void Levels_reach_listeners_in_order_with_stack_traces_where_they_matter()
    {
        var seen = new List<(string who, string text, string stack, LogType type)>();
        var marker = Guid.NewGuid().ToString("N");
        LogMessageHandler first = (t, s, ty) => { if (t.Contains(marker)) lock (seen) seen.Add(("first", t, s, ty)); };
        LogMessageHandler second = (t, s, ty) => { if (t.Contains(marker)) lock (seen) seen.Add(("second", t, s, ty)); };
        LogMessageHandler broken = (t, _, _) => { if (t.Contains(marker)) throw new InvalidOperationException(); };
        Log.MessageReceived.Add(first);
        Log.MessageReceived.Add(broken);
        Log.MessageReceived.Add(second);
        try
        {
            Log.Info("info " + marker);
            Log.Warning("warn " + marker);
            Log.Error("error " + marker);
            Log.Assert("assert " + marker);
            // Thrown and caught, not just constructed, because an exception has no stack trace
            // until it is thrown.
            try { throw new InvalidOperationException("thrown " + marker); }
            catch (InvalidOperationException ex) { Log.Exception(ex); }

            lock (seen)
            {
                // Five messages to two recording listeners; the throwing one adds nothing.
                Assert.Equal(10, seen.Count);
                Assert.Equal(["first", "second"], seen.Take(2).Select(s => s.who));
                // ToDictionary throws on a repeated key, so this also proves that each type
                // arrived only once. The next check relies on the keys coming out in the order
                // they were added.
                var byType = seen.Where(s => s.who == "first").ToDictionary(s => s.type);
                Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], byType.Keys);
                Assert.Equal("", byType[LogType.Log].stack);
                // The trace of an error has to lead back to the method that logged it, which is
                // this test.
                Assert.Contains(nameof(Levels_reach_listeners_in_order_with_stack_traces_where_they_matter), byType[LogType.Error].stack);
                Assert.Contains(nameof(Levels_reach_listeners_in_order_with_stack_traces_where_they_matter), byType[LogType.Exception].stack);
                Assert.Equal("InvalidOperationException: thrown " + marker, byType[LogType.Exception].text);
            }
        }
        finally
        {
            Log.MessageReceived.Remove(first);
            Log.MessageReceived.Remove(broken);
            Log.MessageReceived.Remove(second);
        }
    }

    [Fact]
    public void Lines_below_the_minimum_level_are_dropped()
    {
        var seen = new List<LogType>();
        var marker = Guid.NewGuid().ToString("N");
        LogMessageHandler h = (t, _, ty) => { if (t.Contains(marker)) lock (seen) seen.Add(ty); };
        Log.MessageReceived.Add(h);
        // Read before the try block, so that the finally block can put back whatever level was
        // set.
        var before = Log.MinimumLevel;
        try
        {
            Log.MinimumLevel = LogType.Warning;
            Log.Info(marker);
            Log.Warning(marker);
            Log.Error(marker);
            // The three messages have the same text, so the types alone tell which got through:
            // Info ranks below Warning and is dropped.
            lock (seen) Assert.Equal([LogType.Warning, LogType.Error], seen);
        }
        finally
        {
            Log.MinimumLevel = before;
            Log.MessageReceived.Remove(h);
        }
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\nb\rc\td", "a\\nb\\rc\\td")]
    [InlineData("red \u001b[31m bell \u0007 nul \u0000", "red \\u001b[31m bell \\u0007 nul \\u0000")]
    [InlineData("del \u007f c1 \u009b line \u2028 para \u2029", "del \\u007f c1 \\u009b line \\u2028 para \\u2029")]
    [InlineData("\u00fc\u20ac\ud83c\udfb5", "\u00fc\u20ac\ud83c\udfb5")]
    public void Control_characters_reach_listeners_as_escapes_so_no_line_can_be_forged(string text, string logged)
    {
        var marker = Guid.NewGuid().ToString("N");
        var seen = new List<(string text, string stack)>();
        LogMessageHandler h = (t, st, _) => { if (t.StartsWith(marker)) lock (seen) seen.Add((t, st)); };
        Log.MessageReceived.Add(h);
        try
        {
            Log.Warning(marker + text);
            Log.Error(marker + text);
            lock (seen)
            {
                // The warning comes first and the error second, so seen[1] is the error, whose
                // trace is checked next. Trimming its end means a lone trailing newline doesn't
                // count as several lines.
                Assert.Equal([marker + logged, marker + logged], seen.Select(s => s.text));
                // A stack trace keeps its lines.
                Assert.Contains("\n", seen[1].stack.TrimEnd());
            }
        }
        finally { Log.MessageReceived.Remove(h); }
    }
}
