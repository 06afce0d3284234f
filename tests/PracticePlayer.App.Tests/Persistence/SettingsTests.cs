/*
 * Exercises Settings through small Section handlers that stand for the parts of an app with
 * something to save. A test registers handlers, calls Load to hand them their parts of
 * settings.json, and reads the file back after Save. The order matters: a Save before the first
 * Load is held back until that Load has happened. Registration is static and refuses a name twice,
 * so the tests depend on a new HeadlessHost starting with an empty registry.
 */
using System.Text.RegularExpressions;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Persistence;

/// <summary>The registry of settings sections, its file, its save task and the device description.</summary>
public class SettingsTests
{
    /// <summary>
    /// Keeps the nodes passed to Decode, so a test can tell a handler that was not called (empty
    /// list) from one called with null (a single null). On null the starting value stays.
    /// </summary>
    private sealed class Section(string value) : SettingHandler
    {
        public readonly List<JSONNode?> Decoded = new();
        public string Value = value;
        public override void Encode(JSONNode N) => N["v"] = Value;
        public override void Decode(JSONNode? N)
        {
            Decoded.Add(N);
            if (N is not null) Value = N["v"].Value;
        }
    }

    private static string FilePath(HeadlessHost host) => Path.Combine(host.DataDir, "settings.json");

    private static void WithApp(HeadlessHost host) => new SceneObject("App", null, host.Engine).AddComponent<AppControl>();

    [Fact]
    public void Sections_without_handlers_are_dropped_and_handlers_without_sections_are_saved()
    {
        using var host = new HeadlessHost();
        WithApp(host);
        // Four cases in one file: a matches its handler, b is missing, b2 is not an object, and c
        // has no handler.
        File.WriteAllText(FilePath(host), """{"a": {"v": "from file"}, "b2": 4, "c": {"v": "orphan"}}""");
        var a = new Section("a0");
        var b = new Section("b0");
        var b2 = new Section("b20");
        Settings.Register("a", a);
        Settings.Register("b", b);
        Settings.Register("b2", b2);
        var notes = new List<Settings.Message>();
        Settings.Add(notes.Add);
        Settings.Load();

        Assert.Equal("from file", a.Value);
        // A handler whose section is missing is not called, yet it counts as loaded below.
        Assert.Empty(b.Decoded);
        Assert.Equal([null], b2.Decoded);    // a section that is not an object reaches its handler as null
        Assert.True(a.hasLoaded && b.hasLoaded && b2.hasLoaded);
        Assert.Equal([Settings.Message.HasLoaded], notes);

        Settings.Save();
        var saved = JSONNode.Parse(File.ReadAllText(FilePath(host)));
        // The orphan c is gone and b has been added with its starting value.
        Assert.Equal(["a", "b", "b2"], saved.Keys);
        Assert.Equal("b0", saved["b"]["v"].Value);
        Assert.EndsWith("}\n", File.ReadAllText(FilePath(host)));
        Assert.False(File.Exists(FilePath(host) + ".tmp"));
        // The refused second registration must leave the first handler in place.
        Assert.Throws<ArgumentException>(() => Settings.Register("a", new Section("second")));
        Assert.Same(a, Settings.GetList()["a"]);
    }

    [Fact]
    public void A_save_before_the_first_load_waits_for_it()
    {
        using var host = new HeadlessHost();
        WithApp(host);
        Settings.Register("s", new Section("x"));
        Settings.Save();
        host.Advance(3);
        Assert.False(File.Exists(FilePath(host)));

        using var log = new LogCapture();
        // A missing file is logged as failed but still counts as the first load. That releases the
        // save asked for above, which is written once time advances, without another call to Save.
        Settings.Load(); // no file yet
        Assert.Contains("... failed", log.Texts);
        host.Advance(1.1);
        Assert.Equal("x", JSONNode.Parse(File.ReadAllText(FilePath(host)))["s"]["v"].Value);
    }

    /// <summary>
    /// The first content is cut off, the second is valid JSON whose root is not an object. Both
    /// must end up in the .bad file before Save writes a new settings.json.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"v\": ")]
    [InlineData("[1, 2]")]
    public void A_malformed_file_is_kept_aside_instead_of_being_overwritten(string content)
    {
        using var host = new HeadlessHost();
        WithApp(host);
        File.WriteAllText(FilePath(host), content);
        var a = new Section("fresh");
        Settings.Register("a", a);
        using var log = new LogCapture();
        Settings.Load();
        Settings.Save();

        Assert.Equal(content, File.ReadAllText(FilePath(host) + ".bad"));
        Assert.Contains(log.OfType(LogType.Warning), l => l.Contains("kept as settings.json.bad"));
        Assert.Equal("fresh", JSONNode.Parse(File.ReadAllText(FilePath(host)))["a"]["v"].Value);
    }

    [Fact]
    public void The_device_description_has_its_thirteen_members_in_order_and_handlers_follow()
    {
        using var host = new HeadlessHost();
        Assert.Equal("0", Settings.GetInstallId());
        var info = Settings.GetJSON(true);
        // Names are compared letter by letter and in order, so a corrected spelling or a moved
        // member fails here.
        Assert.Equal(["Version", "Platform", "InstallId", "TextureSupport", "DeviceModel", "DeviceType", "DeviceName",
            "GfxDeviceName", "GfxDeviceVendor", "GfxDeviceMemory", "GfxDeviceShaderLevel", "GgraphicsDeviceType", "DeviceMemory"], info.Keys);
        // Numbers are stored as text too, which is why DeviceMemory is parsed below.
        Assert.All(info.Children, c => Assert.True(c.IsString));
        Assert.Equal("1.04", info["Version"].Value);
        Assert.True(long.Parse(info["DeviceMemory"].Value) > 64, "the machine's memory in MB");
        Assert.Contains(Environment.ProcessorCount + " cores", info["DeviceModel"].Value);

        // Load has not run, so the new section is left out and the count stays at 13. With
        // ignoreUnloaded it is included, and a first argument of false leaves out the device
        // members.
        Settings.Register("late", new Section("v"));
        Assert.Equal(13, Settings.GetJSON(true).Count);          // not loaded yet
        Assert.Equal("late", Settings.GetJSON(false, ignoreUnloaded: true).Keys.Single());
    }

    [Fact]
    public void Install_ids_are_four_six_digit_groups()
    {
        for (var i = 0; i < 200; i++)
        {
            var id = Numbers.MakeGUID();
            Assert.Matches(new Regex("^[0-9]{6}-[0-9]{6}-[0-9]{6}-[0-9]{6}$"), id);
            // The lower bound keeps a group from starting with 0, so it has six digits without
            // padding. InRange includes both ends, so 999999 would fail.
            Assert.All(id.Split('-'), g => Assert.InRange(int.Parse(g), 100000, 999998));
        }
        // The argument takes the place of the hyphen, and four groups of six run together into 24
        // digits.
        Assert.Matches(new Regex("^[0-9]{24}$"), Numbers.MakeGUID(""));
        Assert.NotEqual(Numbers.MakeGUID(), Numbers.MakeGUID());
    }
}
