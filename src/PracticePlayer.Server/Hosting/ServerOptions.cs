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

    /// <summary>
    /// A teacher may grant the teacher right to an account of one of their groups that asked for it;
    /// otherwise only the operator grants it.
    /// </summary>
    public bool TeachersMayGrant { get; set; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored per hash, so it can change later.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>General MIDI SoundFont used for rendering when the file exists; null renders with the built-in voices.</summary>
    public string? SoundFontPath { get; set; } = DefaultSoundFontPath;

    /// <summary>The most one "piece/upload" may carry (the file itself, before base64).</summary>
    public long UploadMaxBytes { get; set; } = 64L << 20;

    /// <summary>Disk space all uploaded pieces may take together (their stems as kept, not as sent).</summary>
    public long UploadQuotaBytes { get; set; } = 2048L << 20;

    /// <summary>Folders searched for the import's outside programs (Rubber Band, ffmpeg); null: $PATH.</summary>
    public IReadOnlyList<string>? ToolSearchPath { get; set; }

    /// <summary>Largest accepted log report body in bytes; larger uploads get 413.</summary>
    public long LogReportMaxBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Largest accepted body of every other call in bytes.</summary>
    public long RequestMaxBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Failed logins allowed per account address from one client address within <see cref="LoginWindow"/>
    /// before further attempts from there are refused; the owner elsewhere is not held up.
    /// </summary>
    public int LoginFailuresAllowed { get; set; } = 5;

    /// <summary>Failed logins allowed per client network address within <see cref="LoginWindow"/>, whatever accounts they try.</summary>
    public int ClientLoginFailuresAllowed { get; set; } = 30;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Catalogue replies are many and alike: the log counts them in one line per this interval instead of one line each.</summary>
    public TimeSpan CatalogueLogInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long the first block lasts; each further block in a row lasts twice as long, up to <see cref="LoginBlockMax"/>.</summary>
    public TimeSpan LoginBlock { get; set; } = TimeSpan.FromSeconds(30);

    public TimeSpan LoginBlockMax { get; set; } = TimeSpan.FromMinutes(4);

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

    /// <summary>Log reports one client address may upload per hour (in a burst, or spread out).</summary>
    public int LogReportsPerClientPerHour { get; set; } = 60;

    /// <summary>Largest analytics event (its name and parameters as JSON) in bytes; larger ones get 413.</summary>
    public int AnalyticsEventMaxBytes { get; set; } = 8 * 1024;

    /// <summary>Bytes of analytics events kept per installation (or per client address, for events that name none); the oldest go first.</summary>
    public long AnalyticsQuotaBytes { get; set; } = 1L << 20;

    /// <summary>Bytes of analytics events kept in all; the oldest go first.</summary>
    public long AnalyticsTotalBytes { get; set; } = 64L << 20;

    /// <summary>Analytics events one client address may send per minute.</summary>
    public int AnalyticsPerClientPerMinute { get; set; } = 120;

    /// <summary>Sign-ups one client address may try per hour, so addresses cannot be probed for accounts in bulk.</summary>
    public int SignupsPerClientPerHour { get; set; } = 30;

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
    /// How many demo pieces the idle server renders ahead: the first ones, the easiest, which a new
    /// user opens first. Rendering all of them kept a core busy for minutes on a first start.
    /// </summary>
    public int IdleRenderPieces { get; set; } = 4;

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

    /// <summary>
    /// Addresses (10.0.0.5) and networks (10.0.0.0/8) of the proxies or load balancers in front of the
    /// server: only a request from one of them may name the client's address in X-Forwarded-For and its
    /// scheme in X-Forwarded-Proto. Empty: every request's address is its peer's.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Serves GET /metrics in the Prometheus text format (the stand-alone server does).</summary>
    public bool ServeMetrics { get; set; }

    /// <summary>
    /// Addresses on which /metrics is served instead of on <see cref="Urls"/> ("http://127.0.0.1:9090",
    /// several separated by ";"); empty serves it beside the API.
    /// </summary>
    public string? MetricsUrls { get; set; }

    /// <summary>One JSON object per log line instead of plain text.</summary>
    public bool JsonLog { get; set; }

    /// <summary>
    /// How long a stopping server keeps serving, with /healthz and /readyz answering 503, before it
    /// refuses new connections: time for a load balancer to move away from it.
    /// </summary>
    public TimeSpan ShutdownDelay { get; set; } = TimeSpan.Zero;

    /// <summary>How long a stopping server lets the requests it has begun (renders, downloads) run before it drops them.</summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromSeconds(30);

    internal string DatabasePath => Path.Combine(DataFolder, "server.db");
    internal string ContentFolder => Path.Combine(StorageFolder, "content");
    /// <summary>Where the rendered tracks go when not in the data (or shared) folder: the app's cache folder, for one.</summary>
    public string? RenderFolderPath { get; set; }

    internal string RenderFolder => RenderFolderPath ?? Path.Combine(string.IsNullOrWhiteSpace(Store) ? StorageFolder : DataFolder, "renders");
    private string StorageFolder => string.IsNullOrWhiteSpace(SharedFolder) ? DataFolder : SharedFolder;
    internal string ConfigFolder => Path.Combine(DataFolder, "config");
    internal string SettingsFolder => Path.Combine(DataFolder, "settings");
}
