using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Hosting;

/// <summary>Everything an operator or the embedding app can set for one server instance.</summary>
public sealed class ServerOptions
{
    public const string DefaultSoundFontPath = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <summary>Folder that holds the database, the content, the rendered tracks and the operator's files.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Kestrel address; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>New accounts wait for an operator's confirmation instead of being confirmed at once.</summary>
    public bool RequireConfirmation { get; set; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored per hash, so it can change later.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>General MIDI SoundFont used for rendering when the file exists; null renders with the built-in voices.</summary>
    public string? SoundFontPath { get; set; } = DefaultSoundFontPath;

    /// <summary>Largest accepted log report body in bytes; larger uploads get 413.</summary>
    public long LogReportMaxBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Largest accepted body of every other call in bytes.</summary>
    public long RequestMaxBytes { get; set; } = 256 * 1024;

    /// <summary>Failed logins allowed per account address within <see cref="LoginWindow"/> before further attempts are refused.</summary>
    public int LoginFailuresAllowed { get; set; } = 5;

    /// <summary>Failed logins allowed per client network address within <see cref="LoginWindow"/>, whatever accounts they try.</summary>
    public int ClientLoginFailuresAllowed { get; set; } = 30;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long the first block lasts; each further block in a row lasts twice as long.</summary>
    public TimeSpan LoginBlock { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Password hashes (logins and sign-ups) computed at once; the slow hash must not take every request thread.</summary>
    public int ConcurrentHashes { get; set; } = 2;

    /// <summary>Logins and sign-ups that may wait for a hash; beyond them the server answers 503.</summary>
    public int HashQueueLimit { get; set; } = 16;

    /// <summary>Disk space the rendered tracks may take; beyond it the least recently used files are removed.</summary>
    public long RenderBudgetBytes { get; set; } = 2L << 30;

    /// <summary>
    /// Renders one client address has running at once, by default half the server's render slots (one
    /// per core), so that the app's parallel track downloads render side by side while others keep a
    /// share; its further ones wait in <see cref="RenderQueuePerClient"/>.
    /// </summary>
    public int RendersPerClient { get; set; } = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>Renders one client address may have waiting (the app asks for all tracks of a variant at once); more get 429.</summary>
    public int RenderQueuePerClient { get; set; } = 32;

    /// <summary>Bytes of log reports kept per installation; its oldest reports go first.</summary>
    public long LogReportQuotaBytes { get; set; } = 16L << 20;

    /// <summary>Bytes of log reports kept in all; the oldest reports go first.</summary>
    public long LogReportTotalBytes { get; set; } = 256L << 20;

    /// <summary>Writes the demo catalogue into an empty content folder on start.</summary>
    public bool SeedDemoCatalogue { get; set; } = true;

    /// <summary>Receives every log line of the server (already stripped of credentials).</summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    /// <summary>Also writes log lines to the console (the stand-alone server does).</summary>
    public bool LogToConsole { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// A bound, listening socket to serve on instead of <see cref="Urls"/> (see <see cref="ServerHost.ListenOnLoopback"/>);
    /// the server takes it over and closes it when it stops.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>Ctrl+C and SIGTERM stop the server (the stand-alone executable); inside another program they are that program's.</summary>
    public bool HandleStopSignals { get; set; }

    /// <summary>
    /// While no request has come for <see cref="IdleRenderDelay"/>, renders the default variant of each
    /// demo piece ahead of time, one track at a time, so a first open does not wait for the encoder.
    /// The app's embedded server and the stand-alone one turn it on.
    /// </summary>
    public bool RenderWhenIdle { get; set; }

    public TimeSpan IdleRenderDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A postgres:// address of the database that several instances share; empty keeps the SQLite
    /// file in the data folder (one instance).
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// A folder every instance reaches (a network share) that holds the content and the rendered
    /// tracks; empty keeps them in the data folder. With a <see cref="Store"/> the store holds them.
    /// </summary>
    public string? SharedFolder { get; set; }

    /// <summary>
    /// How long a render lease lasts without being renewed: an instance that stops mid-render leaves its
    /// variant to the others after this long. Its owner renews it three times within the span.
    /// </summary>
    public TimeSpan RenderLeaseTime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// An s3:// address of an object store that holds the content and the rendered tracks of every
    /// instance; the render folder is then each instance's own cache of the tracks. Empty keeps both in
    /// the content and render folders.
    /// </summary>
    public string? Store { get; set; }

    internal string DatabasePath => Path.Combine(DataFolder, "server.db");
    internal string ContentFolder => Path.Combine(StorageFolder, "content");
    /// <summary>Where the rendered tracks go when not in the data (or shared) folder: the app's cache folder, for one.</summary>
    public string? RenderFolderPath { get; set; }

    internal string RenderFolder => RenderFolderPath ?? Path.Combine(string.IsNullOrWhiteSpace(Store) ? StorageFolder : DataFolder, "renders");
    private string StorageFolder => string.IsNullOrWhiteSpace(SharedFolder) ? DataFolder : SharedFolder;
    internal string ConfigFolder => Path.Combine(DataFolder, "config");
    internal string SettingsFolder => Path.Combine(DataFolder, "settings");
}
