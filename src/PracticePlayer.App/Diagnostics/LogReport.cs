using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.RemoteConfig;

namespace PracticePlayer.App.Diagnostics;

/// <summary>
/// Captures the app's log into "log.stream" and uploads it at intervals under the installation id.
/// Repeats and ignored words are dropped; an error switches capture on for the rest of the run. The
/// file stays on disk until the server has taken it, so a crash or a failed upload loses nothing.
/// </summary>
public sealed partial class LogReport : Component, IRemoteConfigDatasource
{
    internal static LogReport? _instance;
    public static LogReport? Instance => _instance;

    public const string IdFile = "logid";
    public const string StreamFile = "log.stream";

    private StreamWriter? _out;
    internal string? _tmp;
    public string logId = "";
    public bool isActive = true;
    public bool autoActivated;
    public bool mute;
    /// <summary>Words whose presence drops a message (blank-separated in the layout, comma-separated from the operator).</summary>
    public string LogIgnoreWords = "";
    /// <summary>Largest file, in bytes, uploaded when the device is not on a local network.</summary>
    public long LogMaxSizeForCellular = 50000;
    internal string[] _ignores = [];
    internal string _last = "";
    internal long _lastCt;
    internal float _nextPushTime;

    private LogMessageHandler? _handler;
    // The log may be written from any thread; the file and these fields are guarded by this.
    private readonly Lock _gate = new();
    // An upload check that a message made due; the next frame runs it on the main thread.
    internal bool _pushDue;
    private bool _writeFailed;

    // The operator reaches these two fields, and no others.
    static LogReport() => PropertyAccess.Declare<LogReport>(
        PropertyAccess.Of<LogReport, string>(nameof(LogIgnoreWords), PropertyAccess.Visibility.Public, o => o.LogIgnoreWords, (o, v) => o.LogIgnoreWords = v),
        PropertyAccess.Of<LogReport, long>(nameof(LogMaxSizeForCellular), PropertyAccess.Visibility.Public, o => o.LogMaxSizeForCellular, (o, v) => o.LogMaxSizeForCellular = v));

    /// <summary>Runs an upload now, if anything has been collected.</summary>
    public static void Flush() => _instance?.PushIfDataCollected();

    /// <summary>The installation id; "0" without a log report.</summary>
    public static string getId() => _instance?.logId ?? "0";

    public static string path() => DataFolder.Path(null) + StreamFile;

    private static string idPath() => DataFolder.Path(null) + IdFile;

    protected override void OnCreated()
    {
        _instance = this;
        try
        {
            if (File.Exists(idPath())) logId = File.ReadLines(idPath()).FirstOrDefault() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logId = ""; }
        if (logId.Length <= 9)
        {
            logId = Numbers.MakeGUID("-");
            try { DataFolder.WriteAllText(idPath(), logId + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("logreport: cannot keep the install id: " + e.Message); }
        }
        Log.Info("Install-ID: " + logId);
    }

    protected override void OnShown()
    {
        _handler = Application_LogMessageReceived;
        Log.MessageReceived.Add(_handler);
        _ignores = Words(LogIgnoreWords, ' ');
        PushIfDataCollected();
        if (!Preferences.GetBool("SendLogReport", true))
        {
            _out?.Flush();
            isActive = false;
        }
    }

    protected override void OnHidden()
    {
        Close();
        if (_handler is not null) Log.MessageReceived.Remove(_handler);
        _handler = null;
        // Whoever comes next hears every level again.
        Log.MinimumLevel = LogType.Log;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Empty entries (an empty setting, two separators in a row) are skipped: they would match every message.</summary>
    internal static string[] Words(string? text, char separator) =>
        (text ?? "").Split(separator, StringSplitOptions.RemoveEmptyEntries);

    protected override void OnFrame()
    {
        if (!_pushDue) return;
        _pushDue = false;
        PushIfDataCollected();
    }

    public void Application_LogMessageReceived(string condition, string stackTrace, LogType type)
    {
        lock (_gate) _received(condition, stackTrace, type);
    }

    private void _received(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            isActive = true;
            autoActivated = true;
        }
        else if (!isActive) return;
        if (mute) return;
        foreach (var w in _ignores)
            if (condition.Contains(w, StringComparison.Ordinal)) return;
        if (condition == _last)
        {
            _lastCt++;
            return;
        }
        if (_lastCt > 0) _write("!last repeated: " + _lastCt.ToString(CultureInfo.InvariantCulture), "", LogType.Warning);
        _lastCt = 0;
        _last = condition;
        _write(condition, stackTrace, type);
        try { _out?.Flush(); }
        catch (IOException) { }
    }

    internal void _write(string condition, string stackTrace, LogType type)
    {
        lock (_gate) _writeLine(condition, stackTrace, type);
    }

    private void _writeLine(string condition, string stackTrace, LogType type)
    {
        try
        {
            // Appending keeps a withheld upload's text; a fresh file is made when none is left.
            _out ??= new StreamWriter(DataFolder.Open(path(), FileMode.Append, FileShare.ReadWrite), new UTF8Encoding(false));
            var plain = RemoteConfigInterface.Access("")?.GetBool("log.plaintext", false) ?? true;
            var time = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
            _out.Write(Format(plain, time, type.ToString(), Redact(condition), Redact(stackTrace)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once until a line goes in again: a full disk would otherwise double every line on the console.
            if (!_writeFailed) Console.Error.WriteLine("logreport: cannot write " + StreamFile + ": " + e.Message);
            _writeFailed = true;
            return;
        }
        _writeFailed = false;
        var now = (float)Engine.Time.RealTime;
        if (now > _nextPushTime)
        {
            var interval = RemoteConfigInterface.Access("")?.GetFloat("log.interval", 0) ?? 60f;
            _nextPushTime = now + Math.Max(interval, 5f);
            _pushDue = true;
        }
    }

    /// <summary>One message in the plain or the JSON form of the file.</summary>
    internal static string Format(bool plain, string time, string level, string text, string stackTrace)
    {
        var sb = new StringBuilder();
        if (plain)
        {
            sb.Append(time).Append(' ').Append(level).Append(' ').Append(text).Append('\n');
            if (stackTrace != "") sb.Append(stackTrace).Append(stackTrace.EndsWith('\n') ? "" : "\n");
            return sb.ToString();
        }
        sb.Append("[ ");
        string[] parts = stackTrace == "" ? [time, level, text] : [time, level, text, stackTrace];
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append("\n  \"");
            foreach (var c in parts[i])
            {
                switch (c)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '"': sb.Append("\\\""); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default: sb.Append(c); break;
                }
            }
            sb.Append('"');
        }
        sb.Append("\n  ],\n");
        return sb.ToString();
    }

    /// <summary>An account id (32 hex digits) is cut to its first 6, whichever line carries it.</summary>
    internal static string Redact(string text) => text.Length < 32 ? text : AccountId().Replace(text, "$1…");

    [GeneratedRegex("(?<![0-9A-Za-z])([0-9a-fA-F]{6})[0-9a-fA-F]{26}(?![0-9A-Za-z])")]
    private static partial Regex AccountId();

    private void Close()
    {
        lock (_gate) CloseLocked();
    }

    private void CloseLocked()
    {
        try
        {
            _out?.Flush();
            _out?.Dispose();
        }
        catch (IOException) { }
        _out = null;
    }

    public void PushIfDataCollected()
    {
        if (mute) return; // one upload at a time; the file stays until it is answered
        var (text, withheld) = ReadForUpload();
        if (withheld) Log.Info("will not push logreport over cellular.");
        if (text is null) return;
        if (NetRequest._instance is null) return; // nothing could answer; the file waits for the next check
        _tmp = text;
        PushToServer(text);
    }

    /// <summary>The whole file when it is due to go; null when there is none or it is empty, and withheld when too large for this network.</summary>
    private (string? text, bool withheld) ReadForUpload()
    {
        lock (_gate)
        {
            CloseLocked();
            var file = path();
            try
            {
                if (!File.Exists(file)) return (null, false);
                if (new FileInfo(file).Length > LogMaxSizeForCellular && AppServices.Current.Reachability != NetworkReachability.Local)
                    return (null, true);
                var text = File.ReadAllText(file, Encoding.UTF8);
                return (text == "" ? null : text, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, false); }
        }
    }

    public void PushToServer(string str)
    {
        mute = true;
        WebApi.SystemLogReport(AppServices.Current.Version, logId, str, HandleApiCallbackJson);
    }

    public void HandleApiCallbackJson(Platform.Json.JSONNode? N, string? error)
    {
        if (error is not null)
        {
            // The unsent text never left the file; what came meanwhile follows it.
            Log.Info("logreport transfer failed");
        }
        else
        {
            Log.Info("logreport transfer success");
            TakeSent();
        }
        _tmp = null;
        mute = false;
    }

    /// <summary>Removes the uploaded text from the front of the file, keeping whatever was written after it.</summary>
    private void TakeSent()
    {
        lock (_gate) TakeSentLocked();
    }

    private void TakeSentLocked()
    {
        var sent = _tmp ?? "";
        CloseLocked();
        var file = path();
        try
        {
            if (!File.Exists(file)) return;
            var now = File.ReadAllText(file, Encoding.UTF8);
            var rest = now.StartsWith(sent, StringComparison.Ordinal) ? now[sent.Length..] : now;
            if (rest == "") File.Delete(file);
            else DataFolder.WriteAllText(file, rest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("logreport: cannot shorten " + StreamFile + ": " + e.Message); }
    }

    /// <summary>The user's switch: off leaves capture to errors; on follows the operator again (capture on without one).</summary>
    public void SetSending(bool on)
    {
        if (autoActivated) return;
        isActive = on && (RemoteConfigInterface.Access("")?.GetBool("log.verbose", false) ?? true);
        Log.MinimumLevel = isActive ? LogType.Log : LogType.Warning;
    }

    public void PropertiesHaveChanged(RemoteConfigAccess rca)
    {
        _ignores = Words(LogIgnoreWords, ',');
        // The user's "off" stands against the operator's verbose switch; only an error overrides it.
        if (!autoActivated) isActive = rca.GetBool("log.verbose", false) && Preferences.GetBool("SendLogReport", true);
        Log.MinimumLevel = isActive ? LogType.Log : LogType.Warning;
    }
}
