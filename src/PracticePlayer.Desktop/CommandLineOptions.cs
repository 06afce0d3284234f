/*
 * Turns the argument list into one options object that startup reads to decide which way to run.
 * Parse walks the arguments once from left to right, setting properties as it goes, then checks a
 * conflicting pair and fills the data folder and server URL from the environment where no option
 * gave them. Bad input raises an ArgumentException, whose message Main prints before returning 2.
 * A null property means the option was not given, and the default is left to whoever reads it.
 */
using System.Text;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Desktop;

/// <summary>Every option the executable takes, parsed in one place.</summary>
internal sealed class CommandLineOptions
{
    public string? DataDir { get; private set; }
    public NetworkReachability? Network { get; private set; }
    /// <summary>
    /// Null makes AppRunner start the embedded server, except in the gallery. The text is stored
    /// unchecked here; NetRequest.SetServer rejects a bad URL later.
    /// </summary>
    public string? ServerUrl { get; private set; }
    /// <summary>"device", "none", or null for "try the device, fall back to none".</summary>
    public string? Audio { get; private set; }
    /// <summary>
    /// False does not promise a window: an export also runs without one.
    /// </summary>
    public bool Headless { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Gallery { get; private set; }
    public bool RegisterUrlScheme { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Main tests this before Help, so giving both prints only the version.
    /// </summary>
    public bool Version { get; private set; }
    /// <summary>--export-mix PIECE-ID FILE: write the piece's mix to FILE (.wav or .ogg) and exit.</summary>
    public (string PieceId, string File)? ExportMix { get; private set; }
    /// <summary>--wav-format: the samples of an exported WAV file.</summary>
    public WavSampleFormat WavFormat { get; private set; } = WavSampleFormat.Float32;
    /// <summary>
    /// Set together with Height by --size, so both are null or both are at least 100. AppRunner
    /// supplies 1280 by 800 for null.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    /// <summary>A URL given on the command line: the launch URL (a deep link).</summary>
    public string LaunchUrl { get; private set; } = "";

    /// <summary>
    /// Feeds the help text only; Parse never reads it. A new option needs a row here and a case in
    /// Parse. An empty arg marks an option that takes no value.
    /// </summary>
    private static readonly (string name, string arg, string help)[] Table =
    [
        ("--data-dir", "DIR", "folder for the app's files (default $XDG_DATA_HOME/PracticePlayer; env PRACTICEPLAYER_DATA)"),
        ("--server", "URL", "web API base URL ending in /api-v3/ (env PRACTICEPLAYER_SERVER; default: the embedded server)"),
        ("--network", "none|carrier|local", "pretend this network reachability"),
        ("--audio", "device|none", "sound output (default: the device, else silent)"),
        ("--headless", "", "run without a window"),
        ("--screenshot", "FILE", "draw until the screen has settled, save a PNG and exit"),
        ("--gallery", "", "show every widget and control in its states"),
        ("--size", "WxH", "window size in pixels (default 1280x800)"),
        ("--export-mix", "PIECE-ID FILE", "write the piece's mix with its stored settings to FILE (.wav or .ogg), then exit"),
        ("--wav-format", "float|24|16", "samples of an exported .wav: 32-bit float (default), 24- or 16-bit PCM"),
        ("--register-url-scheme", "", "register practiceplayer:// links with the desktop, then exit"),
        ("--help", "", "show this text"),
        ("--version", "", "print the version and build number (also -V)"),
    ];

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("PracticePlayer — multitrack music practice");
        sb.AppendLine();
        sb.AppendLine("usage: PracticePlayer [options] [practiceplayer://open?PIECE-ID]");
        sb.AppendLine();
        // Pads each option to 36 columns so the help texts line up: "--data-dir DIR" has 14
        // characters and gets 22 spaces. A longer entry is not cut, but pushes its help text to
        // the right.
        foreach (var (name, arg, help) in Table)
            sb.AppendLine($"  {(name + " " + arg).TrimEnd(),-36} {help}");
        return sb.ToString();
    }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> with a user-facing text.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var o = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Splits only arguments starting with "--", at the first '=', so a link with '=' in
            // its query stays whole. "--size=800x600" gives the name "--size" and the inline value
            // "800x600".
            var eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            string name = eq > 0 ? a[..eq] : a;
            string? inline = eq > 0 ? a[(eq + 1)..] : null;
            // Returns the inline value if there is one, else takes the next argument and advances
            // i so that the loop does not parse it again. Call it once per option: a second call
            // would return the same inline value.
            string Value()
            {
                var v = inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value"));
                // "--data-dir --screenshot x.png" forgot the folder; it must not take the next option for one.
                if (v.StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value, not the option '{v}' (write ./{v} for a file of that name)");
                return v;
            }
            // Names match case-sensitively. When an option is repeated, the last one wins.
            switch (name)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--server": o.ServerUrl = Value(); break;
                case "--network":
                    o.Network = Value().ToLowerInvariant() switch
                    {
                        "none" => NetworkReachability.None,
                        "carrier" => NetworkReachability.Carrier,
                        "local" => NetworkReachability.Local,
                        var v => throw new ArgumentException($"--network takes none, carrier or local, not '{v}'"),
                    };
                    break;
                case "--audio":
                    var audio = Value().ToLowerInvariant();
                    if (audio is not ("device" or "none")) throw new ArgumentException($"--audio takes device or none, not '{audio}'");
                    o.Audio = audio;
                    break;
                case "--headless": o.Headless = true; break;
                case "--wav-format":
                    o.WavFormat = Value().ToLowerInvariant() switch
                    {
                        "float" or "32" => WavSampleFormat.Float32,
                        "24" => WavSampleFormat.Pcm24,
                        "16" => WavSampleFormat.Pcm16,
                        var other => throw new ArgumentException($"--wav-format takes float, 24 or 16, not '{other}'"),
                    };
                    break;
                case "--export-mix":
                    var piece = Value();
                    if (i + 1 >= args.Count) throw new ArgumentException("--export-mix needs a piece id and a file");
                    // Read directly from args because Value() would hand back an inline piece id
                    // again, as in "--export-mix=ID out.wav".
                    var file = args[++i];
                    // Compares the extension in lower case, so "MIX.WAV" passes while the path is
                    // kept as typed. A file without an extension is refused here, before the
                    // engine starts.
                    if (!ExportFileTypes.Contains(Path.GetExtension(file).ToLowerInvariant()))
                        throw new ArgumentException($"--export-mix writes .wav or .ogg files, not '{Path.GetFileName(file)}'");
                    o.ExportMix = (piece, file);
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--gallery": o.Gallery = true; break;
                case "--size":
                    var size = Value().Split('x', 'X');
                    // "1280x800" splits into two parts; "1280" or "1x2x3" fails on the count. The
                    // parts are parsed only after that check, so indexing them cannot go out of
                    // range.
                    if (size.Length != 2 || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, e.g. 1280x800");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--register-url-scheme": o.RegisterUrlScheme = true; break;
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--version" or "-V": o.Version = true; break;
                default:
                    // A leading dash here means an unknown option; anything else must contain
                    // "://" to count as the launch URL.
                    if (a.StartsWith('-')) throw new ArgumentException($"unknown option '{a}' (see --help)");
                    if (!a.Contains("://", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}' (see --help)");
                    o.LaunchUrl = a;
                    break;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Headless && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot draws the window, so it cannot go with --headless");
        // The command line wins: the environment is asked only when the property is still null.
        o.DataDir ??= NonEmpty(env("PRACTICEPLAYER_DATA"));
        o.ServerUrl ??= NonEmpty(env("PRACTICEPLAYER_SERVER"));
        return o;
    }

    /// <summary>
    /// Entries need the leading dot, as Path.GetExtension returns it, and lower case, because the
    /// extension is lowered before the lookup.
    /// </summary>
    private static readonly string[] ExportFileTypes = [".wav", ".ogg"];

    /// <summary>
    /// Treats a blank variable as unset. Otherwise a blank PRACTICEPLAYER_SERVER would count as a
    /// configured server and keep the embedded one from starting.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>The data folder: the option, else the desktop's default (see <see cref="ServiceOptions.ResolveDataPath"/>).</summary>
    public string ResolveDataDir(Func<string, string?>? env = null) => ServiceOptions.ResolveDataPath(DataDir, env);

    /// <summary>The data, cache and log folders (see <see cref="AppFolders"/>).</summary>
    public AppFolders ResolveFolders(Func<string, string?>? env = null) => AppFolders.Resolve(DataDir, env);

    /// <summary>What the application services take from these options.</summary>
    public ServiceOptions ToServiceOptions(AppFolders folders) => new(folders.Data, Network, LaunchUrl, folders.Cache);
}
