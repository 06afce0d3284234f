using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Accounts;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Server.Services;
using PracticePlayer.Server.Storage;

namespace PracticePlayer.Server.Hosting;

/// <summary>The server's services over one data folder, shared by the HTTP host and the admin commands.</summary>
internal sealed class ServerCore
{
    public ServerCore(ServerOptions options, ILoggerFactory logs, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        Options = options;
        PrivateStorage.CreateFolder(options.DataFolder);
        PrivateStorage.CreateFolder(options.ConfigFolder);
        PrivateStorage.CreateFolder(options.SettingsFolder);

        Database = ServerDatabase.Create(options);
        Users = new UserStore(Database, options,
            Limiter(Database, "account", options.LoginFailuresAllowed, options, time),
            Limiter(Database, "client", options.ClientLoginFailuresAllowed, options, time),
            new HashGate(options.ConcurrentHashes, options.HashQueueLimit));
        if (!string.IsNullOrWhiteSpace(options.Store)) Store = new ObjectStore(options.Store);
        var log = logs.CreateLogger<ServerCore>();
        Catalogue = new PieceCatalogue(ContentStorage(options, Store, log), logs.CreateLogger<PieceCatalogue>(), time);
        Renderer = new TrackRenderer(options.RenderFolder, options.SoundFontPath, logs.CreateLogger<TrackRenderer>(),
            options.RenderBudgetBytes, options.RendersPerClient, options.RenderQueuePerClient);
        if (Database.IsShared)
        {
            Renderer.Leases = new RenderLeases(Database, options.RenderLeaseTime, time, logs.CreateLogger<RenderLeases>());
            Renderer.ClientLimit = new SharedClientRenders(Database, options.RendersPerClient, options.RenderQueuePerClient,
                options.RenderLeaseTime, time, logs.CreateLogger<SharedClientRenders>(), Renderer.Leases.Owner);
        }
        Renderer.Store = Store;
        Tools = new Import.ExternalTools(logs.CreateLogger("Import"), options.ToolSearchPath);
        Renderer.Stems = new Import.StemRenderer(Catalogue.Storage, Tools);
        Uploads = new Import.Uploads(Catalogue.Storage);
        var settingsLog = logs.CreateLogger("Settings");
        var versionFile = new JsonSettingsFile(Path.Combine(options.SettingsFolder, "versioncheck.json"), settingsLog);
        var remoteFile = new JsonSettingsFile(Path.Combine(options.SettingsFolder, "remote-config.json"), settingsLog);
        versionFile.WriteIfMissing(VersionCheck.DefaultFile());
        remoteFile.WriteIfMissing(RemoteConfigStore.DefaultFile());
        VersionCheck = new VersionCheck(versionFile);
        RemoteConfig = new RemoteConfigStore(remoteFile);
        Localization = new LocalizationTables(new JsonSettingsFile(Path.Combine(options.SettingsFolder, "localization.json"), settingsLog));
        Config = new ConfigFiles(options.ConfigFolder);
        LogReports = new LogReportStore(Database, time, options.LogReportQuotaBytes, options.LogReportTotalBytes);
        Messages = new MessageStore(Database, time);
        Analytics = new AnalyticsStore(Database, time, options.AnalyticsQuotaBytes, options.AnalyticsTotalBytes);
        SignupLimit = new ClientRateLimit(options.SignupsPerClientPerHour, TimeSpan.FromHours(1), time);
        LogReportLimit = new ClientRateLimit(options.LogReportsPerClientPerHour, TimeSpan.FromHours(1), time);
        AnalyticsLimit = new ClientRateLimit(options.AnalyticsPerClientPerMinute, TimeSpan.FromMinutes(1), time);

        if (options.SeedDemoCatalogue && IsEmpty(Catalogue.Storage, log))
        {
            DemoCatalogue.WriteTo(Catalogue);
            log.LogInformation("seeded the demo catalogue into {Content}", Catalogue.Storage.Description);
        }
    }

    // A store that does not answer yet is not taken for an empty one: the server starts, its health
    // check says so, and the catalogue reads the store once it answers.
    private static bool IsEmpty(IContentStorage storage, ILogger log)
    {
        try { return storage.IsEmpty; }
        catch (ContentUnavailableException e)
        {
            log.LogWarning("cannot look into {Content}: {Reason}", storage.Description, e.Message);
            return false;
        }
    }

    // With an object store the content lives there; otherwise in the content folder (the data folder's or the shared one).
    private static IContentStorage ContentStorage(ServerOptions options, ObjectStore? store, ILogger log)
    {
        var folder = new ContentFolder(options.ContentFolder);
        if (store == null)
        {
            PrivateStorage.CreateFolder(options.ContentFolder);
            return folder;
        }
        var stored = new StoredContent(store);
        // A server that kept its pieces in a folder before it had the store takes them along rather than
        // starting over with the demo catalogue.
        var documents = folder.List();
        if (documents.Count > 0 && IsEmpty(stored, log))
        {
            try
            {
                stored.Write(documents.Select(d => (d.Name, folder.Read(d.Name))).Where(d => d.Item2 != null).Select(d => (d.Name, d.Item2!)).ToList());
                log.LogInformation("copied {Count} documents of {Folder} into {Store}", documents.Count, options.ContentFolder, stored.Description);
            }
            catch (ContentUnavailableException e)
            {
                log.LogWarning("cannot copy {Folder} into {Store}: {Reason}", options.ContentFolder, stored.Description, e.Message);
            }
        }
        return stored;
    }

    // Instances that share a database share the count, so that another instance is no way around it.
    private static ILoginLimiter Limiter(ServerDatabase db, string scope, int allowed, ServerOptions options, TimeProvider time) =>
        db.IsShared
            ? new SharedLoginLimiter(db, scope, allowed, options.LoginWindow, options.LoginBlock, options.LoginBlockMax, time)
            : new LoginRateLimiter(allowed, options.LoginWindow, options.LoginBlock, options.LoginBlockMax, time);

    public ServerOptions Options { get; }
    public ServerDatabase Database { get; }

    /// <summary>The object store of the rendered tracks, when one is configured.</summary>
    public ObjectStore? Store { get; }
    public UserStore Users { get; }
    public PieceCatalogue Catalogue { get; }
    public TrackRenderer Renderer { get; }

    /// <summary>The outside programs imports and recorded pieces use (Rubber Band, ffmpeg).</summary>
    public Import.ExternalTools Tools { get; }

    /// <summary>Who may upload pieces, and the space the uploaded pieces take.</summary>
    public Import.Uploads Uploads { get; }
    public VersionCheck VersionCheck { get; }
    public RemoteConfigStore RemoteConfig { get; }
    public LocalizationTables Localization { get; }
    public ConfigFiles Config { get; }
    public LogReportStore LogReports { get; }
    public MessageStore Messages { get; }
    public AnalyticsStore Analytics { get; }

    /// <summary>The writes each client address may make: sign-ups, log reports and analytics events.</summary>
    public ClientRateLimit SignupLimit { get; }
    public ClientRateLimit LogReportLimit { get; }
    public ClientRateLimit AnalyticsLimit { get; }
}
