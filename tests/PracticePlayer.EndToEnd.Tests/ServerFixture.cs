using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>One reference server on loopback, with a real SQLite file and the demo catalogue, for the whole class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "pp-e2e-" + Guid.NewGuid().ToString("N")[..10]);
    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await ServerHost.StartAsync(new ServerOptions { DataFolder = DataDir, PasswordIterations = 1000, SoundFontPath = null });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
