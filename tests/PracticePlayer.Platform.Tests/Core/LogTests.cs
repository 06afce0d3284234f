
namespace PracticePlayer.Platform.Tests.Core;

// The log is process-wide; these cases change its minimum level, so they keep to themselves.
[Collection("log level")]
public class LogTests
{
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
            try { throw new InvalidOperationException("thrown " + marker); }
            catch (InvalidOperationException ex) { Log.Exception(ex); }

            lock (seen)
            {
                Assert.Equal(10, seen.Count);
                Assert.Equal(["first", "second"], seen.Take(2).Select(s => s.who));
                var byType = seen.Where(s => s.who == "first").ToDictionary(s => s.type);
                Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], byType.Keys);
                Assert.Equal("", byType[LogType.Log].stack);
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
        var before = Log.MinimumLevel;
        try
        {
            Log.MinimumLevel = LogType.Warning;
            Log.Info(marker);
            Log.Warning(marker);
            Log.Error(marker);
            lock (seen) Assert.Equal([LogType.Warning, LogType.Error], seen);
        }
        finally
        {
            Log.MinimumLevel = before;
            Log.MessageReceived.Remove(h);
        }
    }
}

[CollectionDefinition("log level", DisableParallelization = true)]
public class LogLevelCollection;
