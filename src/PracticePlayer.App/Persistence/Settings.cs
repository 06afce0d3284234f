using System.Globalization;
using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Persistence;

/// <summary>
/// The registry of settings sections: each owner registers a handler under its key, the registry
/// loads "settings.json" and hands every handler its section, and on saving asks each for it again.
/// </summary>
public static class Settings
{
    public enum Message { HasLoaded = 0 }

    public delegate void Notification(Message message);

    public static string file = "settings.json";
    internal static string _path = "";
    internal static bool _loaded;
    public static readonly NotificationList<Notification> onNotification = new();
    public static OrderedDictionary<string, SettingHandler> HdlList { get; private set; } = new(StringComparer.Ordinal);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Adds a section handler; a key registered twice is the map's duplicate-key error and the first stays.</summary>
    public static void Register(string key, SettingHandler hdl) => HdlList.Add(key, hdl);

    public static OrderedDictionary<string, SettingHandler> GetList() => HdlList;

    public static string basepath()
    {
        if (_path == "") _path = AppServices.Current.DataPath.TrimEnd('/', '\\');
        return _path;
    }

    private static string FilePath => basepath() + "/" + file;

    public static void Load()
    {
        var path = FilePath;
        Log.Info("Loading " + path);
        JSONNode? parsed = null;
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path, Encoding.UTF8);
                Log.Info("settings json: " + text);
                parsed = ParseOrKeepAside(path, text);
                if (parsed is not null)
                {
                    Apply(parsed);
                    if (onNotification.Count > 0)
                        foreach (var l in onNotification.Snapshot) l(Message.HasLoaded);
                }
            }
        }
        catch (Exception)
        {
            // A failing read, handler or listener ends the load; what was applied stays.
        }
        if (parsed is null)
        {
            Log.Info("... failed");
            // With no usable file the handlers start from their own values, and those must reach the next save.
            try { Apply(null); }
            catch (Exception) { }
        }
        _loaded = true;
    }

    /// <summary>A file that does not parse is moved out of the way, so the next save cannot destroy what it held.</summary>
    private static JSONNode? ParseOrKeepAside(string path, string text)
    {
        try
        {
            var parsed = JSONNode.Parse(text);
            if (parsed.IsObject) return parsed;
        }
        catch (FormatException) { }
        var aside = path + ".bad";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning("settings: " + file + " is not valid JSON; kept as " + Path.GetFileName(aside));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("settings: " + file + " is not valid JSON and cannot be moved aside: " + e.Message);
        }
        return null;
    }

    /// <summary>Gives every handler its section; an error in a handler ends the pass there.</summary>
    public static void Apply(JSONNode? N)
    {
        foreach (var (key, hdl) in HdlList)
        {
            if (N is not null && N.HasKey(key)) hdl.Decode(N[key].IsObject ? N[key] : null);
            hdl.hasLoaded = true;
        }
    }

    /// <summary>Writes the sections once the first load has happened; returns at once.</summary>
    public static void Save()
    {
        var app = AppControl.Instance;
        if (app is not null) app.RunCoroutine(_save);
        else if (_loaded) Write();
        else Log.Warning("settings: not saved, nothing has been loaded yet");
    }

    private static IEnumerator<object?> _save()
    {
        while (!_loaded) yield return Platform.Tasks.Wait.Seconds(1);
        Write();
    }

    private static void Write()
    {
        var path = FilePath;
        var text = JSONWriter.Write(GetJSON(false, false)) + "\n";
        Log.Info("saving to: " + path);
        try
        {
            Directory.CreateDirectory(basepath());
            // Written beside the old file and renamed over it, so an interrupted save leaves the old one.
            var temp = path + ".tmp";
            using (var fs = DataFolder.Open(temp))
            {
                fs.Write(new UTF8Encoding(false).GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Log.Info("settings json: " + text);
        }
        catch (Exception e)
        {
            Log.Warning("cannot save -->");
            Log.Error(e.Message);
        }
    }

    public static JSONNode GetJSON(bool includeSysInfo, bool ignoreUnloaded = false)
    {
        var N = JSONNode.NewObject();
        if (includeSysInfo)
        {
            var services = AppServices.Current;
            N["Version"] = services.Version;
            N["Platform"] = services.PlatformName;
            N["InstallId"] = GetInstallId();
            N["TextureSupport"] = DeviceInfo.TextureCopySupport;
            N["DeviceModel"] = DeviceInfo.ProcessorName + " on " + DeviceInfo.OSDescription;
            N["DeviceType"] = DeviceInfo.DeviceType;
            N["DeviceName"] = DeviceInfo.MachineName;
            N["GfxDeviceName"] = DeviceInfo.GraphicsDeviceName;
            N["GfxDeviceVendor"] = DeviceInfo.GraphicsDeviceVendor;
            N["GfxDeviceMemory"] = DeviceInfo.GraphicsMemoryMB.ToString(Inv);
            N["GfxDeviceShaderLevel"] = DeviceInfo.GraphicsShaderLevel.ToString(Inv);
            N["GgraphicsDeviceType"] = DeviceInfo.GraphicsDeviceType;
            N["DeviceMemory"] = DeviceInfo.SystemMemoryMB.ToString(Inv);
        }
        foreach (var (key, hdl) in HdlList)
        {
            if (!hdl.hasLoaded && !ignoreUnloaded) continue;
            var section = JSONNode.NewObject();
            N[key] = section;
            hdl.Encode(section);
        }
        return N;
    }

    /// <summary>The install id the log report keeps; "0" without one.</summary>
    public static string GetInstallId() => LogReport.getId();

    public static void Add(Notification l) => onNotification.Add(l);
    public static void Remove(Notification l) => onNotification.Remove(l);

    /// <summary>Back to the state of a fresh start (no handlers, nothing loaded).</summary>
    internal static void ResetState()
    {
        file = "settings.json";
        _path = "";
        _loaded = false;
        HdlList = new(StringComparer.Ordinal);
        onNotification.Clear();
    }
}
