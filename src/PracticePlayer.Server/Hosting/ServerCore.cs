using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server;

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
        var seedContent = !Directory.Exists(options.ContentFolder) || !Directory.EnumerateFileSystemEntries(options.ContentFolder).Any();
        PrivateStorage.CreateFolder(options.ContentFolder);

        Database = ServerDatabase.Create(options);
        Users = new UserStore(Database, options,
            Limiter(Database, "account", options.LoginFailuresAllowed, options, time),
            Limiter(Database, "client", options.ClientLoginFailuresAllowed, options, time),
            new HashGate(options.ConcurrentHashes, options.HashQueueLimit));
        Catalogue = new PieceCatalogue(options.ContentFolder, logs.CreateLogger<PieceCatalogue>(), time);
        Renderer = new TrackRenderer(options.RenderFolder, options.SoundFontPath, logs.CreateLogger<TrackRenderer>(),
            options.RenderBudgetBytes, options.RendersPerClient, options.RenderQueuePerClient);
        if (Database.IsShared)
            Renderer.Leases = new RenderLeases(Database, options.RenderLeaseTime, time, logs.CreateLogger<RenderLeases>());
        if (!string.IsNullOrWhiteSpace(options.Store)) Renderer.Store = Store = new ObjectStore(options.Store);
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
        Analytics = new AnalyticsStore(Database, time);

        if (seedContent && options.SeedDemoCatalogue)
        {
            DemoCatalogue.WriteTo(Catalogue, options.ContentFolder);
            logs.CreateLogger<ServerCore>().LogInformation("seeded the demo catalogue into {Folder}", options.ContentFolder);
        }
    }

    // Instances that share a database share the count, so that another instance is no way around it.
    private static ILoginLimiter Limiter(ServerDatabase db, string scope, int allowed, ServerOptions options, TimeProvider time) =>
        db.IsShared
            ? new SharedLoginLimiter(db, scope, allowed, options.LoginWindow, options.LoginBlock, time)
            : new LoginRateLimiter(allowed, options.LoginWindow, options.LoginBlock, time);

    public ServerOptions Options { get; }
    public ServerDatabase Database { get; }

    /// <summary>The object store of the rendered tracks, when one is configured.</summary>
    public ObjectStore? Store { get; }
    public UserStore Users { get; }
    public PieceCatalogue Catalogue { get; }
    public TrackRenderer Renderer { get; }
    public VersionCheck VersionCheck { get; }
    public RemoteConfigStore RemoteConfig { get; }
    public LocalizationTables Localization { get; }
    public ConfigFiles Config { get; }
    public LogReportStore LogReports { get; }
    public MessageStore Messages { get; }
    public AnalyticsStore Analytics { get; }
}
