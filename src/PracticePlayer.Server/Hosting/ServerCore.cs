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

        Database = new ServerDatabase(options.DatabasePath);
        Users = new UserStore(Database, options,
            new LoginRateLimiter(options.LoginFailuresAllowed, options.LoginWindow, options.LoginBlock, time),
            new LoginRateLimiter(options.ClientLoginFailuresAllowed, options.LoginWindow, options.LoginBlock, time),
            new HashGate(options.ConcurrentHashes, options.HashQueueLimit));
        Catalogue = new PieceCatalogue(options.ContentFolder, logs.CreateLogger<PieceCatalogue>(), time);
        Renderer = new TrackRenderer(options.RenderFolder, options.SoundFontPath, logs.CreateLogger<TrackRenderer>(),
            options.RenderBudgetBytes, options.RendersPerClient, options.RenderQueuePerClient);
        var settingsLog = logs.CreateLogger("Settings");
        var versionFile = new JsonSettingsFile(Path.Combine(options.SettingsFolder, "versioncheck.json"), settingsLog);
        var remoteFile = new JsonSettingsFile(Path.Combine(options.SettingsFolder, "remote-config.json"), settingsLog);
        versionFile.WriteIfMissing(VersionCheck.DefaultFile());
        remoteFile.WriteIfMissing(RemoteConfigService.DefaultFile());
        VersionCheck = new VersionCheck(versionFile);
        RemoteConfig = new RemoteConfigService(remoteFile);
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

    public ServerOptions Options { get; }
    public ServerDatabase Database { get; }
    public UserStore Users { get; }
    public PieceCatalogue Catalogue { get; }
    public TrackRenderer Renderer { get; }
    public VersionCheck VersionCheck { get; }
    public RemoteConfigService RemoteConfig { get; }
    public LocalizationTables Localization { get; }
    public ConfigFiles Config { get; }
    public LogReportStore LogReports { get; }
    public MessageStore Messages { get; }
    public AnalyticsStore Analytics { get; }
}
